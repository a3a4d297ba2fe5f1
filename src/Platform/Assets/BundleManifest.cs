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

    public static byte[] Write(IEnumerable<ManifestEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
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
    public static List<ManifestEntry> Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            var entries = new List<ManifestEntry>();
            int? format = null;
            Expect(ref r, JsonTokenType.StartObject);
            while (NextProperty(ref r, out var name))
            {
                switch (name)
                {
                    case "format":
                        Expect(ref r, JsonTokenType.Number);
                        format = r.GetInt32();
                        break;
                    case "assets":
                        Expect(ref r, JsonTokenType.StartArray);
                        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                            entries.Add(ReadEntry(ref r, entries.Count));
                        break;
                    default:
                        r.Read();
                        r.Skip();
                        break;
                }
            }
            if (format != Format) throw new InvalidDataException($"the manifest's format is {format?.ToString() ?? "missing"}, not {Format}");
            return entries;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the manifest is not valid JSON: " + e.Message, e);
        }
    }

    private static ManifestEntry ReadEntry(ref Utf8JsonReader r, int index)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException($"manifest asset {index} is not an object");
        string? path = null, type = null, entry = null;
        Rect? rect = null;
        while (NextProperty(ref r, out var name))
        {
            switch (name)
            {
                case "path": path = ReadString(ref r); break;
                case "type": type = ReadString(ref r); break;
                case "entry": entry = ReadString(ref r); break;
                case "rect": rect = ReadRect(ref r); break;
                default: r.Read(); r.Skip(); break;
            }
        }
        if (path is null || type is null || entry is null)
            throw new InvalidDataException($"manifest asset {index} lacks its path, type or entry");
        if (!AssetKinds.TryParseManifestName(type, out var kind))
            throw new InvalidDataException($"manifest asset '{path}' has the unknown type '{type}'");
        return new ManifestEntry(path, kind, entry, rect);
    }

    private static Rect ReadRect(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.StartObject);
        var rect = new Rect();
        while (NextProperty(ref r, out var name))
        {
            Expect(ref r, JsonTokenType.Number);
            float v = r.GetSingle();
            switch (name)
            {
                case "x": rect.x = v; break;
                case "y": rect.y = v; break;
                case "width": rect.width = v; break;
                case "height": rect.height = v; break;
            }
        }
        return rect;
    }

    /// <summary>Moves to the next property of the current object; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader r, out string name)
    {
        r.Read();
        if (r.TokenType == JsonTokenType.EndObject) { name = ""; return false; }
        if (r.TokenType != JsonTokenType.PropertyName) throw new InvalidDataException("the manifest is malformed");
        name = r.GetString()!;
        return true;
    }

    private static string ReadString(ref Utf8JsonReader r)
    {
        Expect(ref r, JsonTokenType.String);
        return r.GetString()!;
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type)
    {
        if (!r.Read() || r.TokenType != type)
            throw new InvalidDataException($"the manifest is malformed: expected {type} at byte {r.TokenStartIndex}");
    }
}
