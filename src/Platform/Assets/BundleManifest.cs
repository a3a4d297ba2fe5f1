using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Assets;

/// <summary>One asset of a bundle: its full path, its kind, the archive entry holding it and, for a sprite, its rectangle.</summary>
internal sealed record ManifestEntry(string Path, AssetKind Kind, string Entry, Rect? Rect = null);

/// <summary>
/// The "manifest.json" entry of a bundle:
/// <c>{"format":1,"assets":[{"path":"Assets/Data/ui/icon.png","type":"sprite","entry":"Assets/Data/ui/icon.png","rect":{"x":0,"y":0,"width":16,"height":16}}, ...]}</c>.
/// Read with a forward-only reader, since opening a bundle of many assets reads all of it.
/// </summary>
internal static class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int Format = 1;

    /// <summary>The largest manifest read, in bytes: 16 MiB.</summary>
    public const int MaxSize = 16 << 20;

    public static byte[] Write(IEnumerable<ManifestEntry> entries)
    {
        using var buffer = new MemoryStream();
        // Paths are written as they are (not \u-escaped): the manifest is a file, read by this reader and by people.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("assets");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteString("type", AssetKinds.ManifestName(e.Kind));
                w.WriteString("entry", e.Entry);
                if (e.Rect is Rect r)
                {
                    w.WriteStartObject("rect");
                    w.WriteNumber("x", r.x);
                    w.WriteNumber("y", r.y);
                    w.WriteNumber("width", r.width);
                    w.WriteNumber("height", r.height);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The manifest's entries; <see cref="InvalidDataException"/> when it is not a manifest of a known format.</summary>
    // Opening a bundle reads every entry of its manifest, so the reading avoids allocations and calls
    // it needn't make: names are told apart by their bytes, and an entry name equal to the asset's
    // path shares its string.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<ManifestEntry> Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            var entries = new List<ManifestEntry>(json.Length / 128);
            // The format as written, for the message, and whether it is the one read here.
            string? format = null;
            bool known = false;
            Expect(ref r, JsonTokenType.StartObject);
            for (var key = NextKey(ref r); key != Key.End; key = NextKey(ref r))
            {
                if (key == Key.Format)
                {
                    Expect(ref r, JsonTokenType.Number);
                    known = r.TryGetInt32(out int number) && number == Format;
                    format = NumberText(r.ValueSpan);
                }
                else if (key == Key.Assets)
                {
                    Expect(ref r, JsonTokenType.StartArray);
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        entries.Add(ReadEntry(ref r, entries.Count));
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (!known) throw new InvalidDataException($"the manifest's format is {format ?? "missing"}, not {Format}");
            return entries;
        }
        // A string that is not valid text (an escaped lone surrogate) throws InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("the manifest is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>The number's JSON text, shortened when long: it goes into a message.</summary>
    private static string NumberText(ReadOnlySpan<byte> text) =>
        text.Length <= 24 ? Encoding.UTF8.GetString(text) : Encoding.UTF8.GetString(text[..24]) + "...";

    private enum Key { End, Format, Assets, Path, Type, Entry, Rect, X, Y, Width, Height, Other }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ManifestEntry ReadEntry(ref Utf8JsonReader r, int index)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException($"manifest asset {index} is not an object");
        string? path = null, entry = null, type = null;
        AssetKind? kind = null;
        Rect? rect = null;
        for (var key = NextKey(ref r); key != Key.End; key = NextKey(ref r))
        {
            switch (key)
            {
                case Key.Path:
                    Expect(ref r, JsonTokenType.String);
                    path = r.GetString();
                    break;
                case Key.Entry:
                    Expect(ref r, JsonTokenType.String);
                    entry = path is not null && !r.ValueIsEscaped && Utf8Equals(r.ValueSpan, path) ? path : r.GetString();
                    break;
                case Key.Type:
                    Expect(ref r, JsonTokenType.String);
                    kind = r.ValueIsEscaped ? null : KindOf(r.ValueSpan);
                    type = kind is null ? r.GetString() : "";
                    if (kind is null && AssetKinds.TryParseManifestName(type!, out var k)) kind = k;
                    break;
                case Key.Rect:
                    rect = ReadRect(ref r);
                    break;
                default:
                    r.Read();
                    r.Skip();
                    break;
            }
        }
        if (path is null || type is null || entry is null)
            throw new InvalidDataException($"manifest asset {index} lacks its path, type or entry");
        if (kind is null) throw new InvalidDataException($"manifest asset '{path}' has the unknown type '{type}'");
        return new ManifestEntry(path, kind.Value, entry, rect);
    }

    private static Rect ReadRect(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var rect = new Rect();
        for (var key = NextKey(ref r); key != Key.End; key = NextKey(ref r))
        {
            Expect(ref r, JsonTokenType.Number);
            float v = r.GetSingle();
            switch (key)
            {
                case Key.X: rect.x = v; break;
                case Key.Y: rect.y = v; break;
                case Key.Width: rect.width = v; break;
                case Key.Height: rect.height = v; break;
            }
        }
        return rect;
    }

    /// <summary>Moves to the next property of the current object and tells which it is; <see cref="Key.End"/> at the object's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Key NextKey(ref Utf8JsonReader r)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.EndObject) return Key.End;
        if (r.TokenType != JsonTokenType.PropertyName) throw new InvalidDataException("the manifest is malformed");
        if (r.ValueIsEscaped) return Key.Other;
        var name = r.ValueSpan;
        if (name.SequenceEqual("path"u8)) return Key.Path;
        if (name.SequenceEqual("type"u8)) return Key.Type;
        if (name.SequenceEqual("entry"u8)) return Key.Entry;
        if (name.SequenceEqual("rect"u8)) return Key.Rect;
        if (name.SequenceEqual("x"u8)) return Key.X;
        if (name.SequenceEqual("y"u8)) return Key.Y;
        if (name.SequenceEqual("width"u8)) return Key.Width;
        if (name.SequenceEqual("height"u8)) return Key.Height;
        if (name.SequenceEqual("format"u8)) return Key.Format;
        if (name.SequenceEqual("assets"u8)) return Key.Assets;
        return Key.Other;
    }

    private static readonly (byte[] Name, AssetKind Kind)[] KindNames =
        Enum.GetValues<AssetKind>().Select(k => (Encoding.UTF8.GetBytes(AssetKinds.ManifestName(k)), k)).ToArray();

    private static AssetKind? KindOf(ReadOnlySpan<byte> name)
    {
        foreach (var (bytes, kind) in KindNames)
            if (name.SequenceEqual(bytes)) return kind;
        return null;
    }

    /// <summary>Whether the UTF-8 bytes spell the text (ASCII compared directly, anything else decoded).</summary>
    private static bool Utf8Equals(ReadOnlySpan<byte> utf8, string text)
    {
        if (utf8.Length == text.Length && Ascii.IsValid(utf8)) return Ascii.Equals(utf8, text);
        return Encoding.UTF8.GetString(utf8) == text;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (!r.Read() || r.TokenType != type)
            throw new InvalidDataException($"the manifest is malformed: expected {type} at byte {r.TokenStartIndex}");
    }
}
