using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Devkit.Serving.Telemetry;

/// <summary>One event of an upload.</summary>
public sealed record TelemetryEvent(string EventId, string Note);

/// <summary>
/// One telemetry upload: the identity of the install and its events. On the wire it is the deflated
/// JSON text followed by a 16-byte tag, the MD5 of the text's UTF-8 bytes, the mixing string and the
/// number of events in decimal. <see cref="Read"/> accepts an upload only when the tag matches.
/// </summary>
public sealed record TelemetryUpload(string Rid, string Cid, string Ver, string Gaid, string DeviceId, string HCode, IReadOnlyList<TelemetryEvent> Events)
{
    public const int TagLength = 16;

    private const byte ZlibHeaderFirstByte = 0x78;
    private const int ZlibHeaderLength = 2;
    private const int InflateChunk = 16 * 1024;
    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The upload in <paramref name="body"/>, within <paramref name="limits"/> (by default <see cref="TelemetryLimits.Default"/>).
    /// </summary>
    /// <exception cref="UploadTooLargeException">It passes one of the limits.</exception>
    /// <exception cref="InvalidDataException">It is not an upload, or its tag is wrong; the message says why.</exception>
    public static TelemetryUpload Read(byte[] body, string mixingKey, TelemetryLimits? limits = null)
    {
        limits ??= TelemetryLimits.Default;
        if (body.Length <= TagLength) throw new InvalidDataException($"An upload has compressed data and a {TagLength}-byte tag; this one has {body.Length} bytes.");
        var json = Inflate(body, body.Length - TagLength, limits.MaxJsonBytes);
        if (json.Span.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        if (!Utf8.IsValid(json.Span)) throw new InvalidDataException("An upload's text is not valid UTF-8.");
        var upload = Parse(json, limits);
        var expected = Tag(json.Span, mixingKey, upload.Events.Count);
        if (!CryptographicOperations.FixedTimeEquals(expected, body.AsSpan(body.Length - TagLength)))
            throw new InvalidDataException("The upload's tag does not match its content.");
        return upload;
    }

    /// <summary>
    /// The inflated bytes of the first <paramref name="length"/> bytes of <paramref name="compressed"/>, raw deflate or
    /// zlib (first byte 0x78: its 2-byte header is skipped, its trailer never read) as the shell's reader takes them.
    /// Inflating stops at the first byte past <paramref name="limit"/>.
    /// </summary>
    private static ReadOnlyMemory<byte> Inflate(byte[] compressed, int length, int limit)
    {
        int skip = compressed[0] == ZlibHeaderFirstByte ? Math.Min(ZlibHeaderLength, length) : 0;
        using var inflate = new DeflateStream(new MemoryStream(compressed, skip, length - skip, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[InflateChunk];
        int read;
        // Never ask for more than one byte past the limit, so a bomb is stopped as soon as it passes it.
        while ((read = inflate.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1L - output.Length))) > 0)
        {
            // Grown by doubling, as the stream would, but never past the byte that tells the limit is passed.
            if (output.Length + read > output.Capacity) output.Capacity = (int)Math.Min(Math.Max(2L * output.Capacity, output.Length + read), limit + 1L);
            output.Write(chunk, 0, read);
            if (output.Length > limit) throw new UploadTooLargeException($"An upload's text is at most {limit} bytes; this one inflates to more.");
        }
        return output.GetBuffer().AsMemory(0, (int)output.Length);
    }

    /// <summary>The tag of the UTF-8 JSON text <paramref name="json"/> holding <paramref name="count"/> events.</summary>
    private static byte[] Tag(ReadOnlySpan<byte> json, string mixingKey, int count)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(json);
        md5.AppendData(Encoding.UTF8.GetBytes(mixingKey + count.ToString(CultureInfo.InvariantCulture)));
        return md5.GetHashAndReset();
    }

    private static TelemetryUpload Parse(ReadOnlyMemory<byte> json, TelemetryLimits limits)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("An upload is a JSON object.");
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("An upload's \"data\" is an array of events.");
            int count = data.GetArrayLength();
            if (count > limits.MaxRecords) throw new UploadTooLargeException($"An upload holds at most {limits.MaxRecords} records; this one holds {count}.");
            var events = new List<TelemetryEvent>(count);
            long eventBytes = 0;
            foreach (var e in data.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("Each event of an upload is a JSON object.");
                events.Add(new TelemetryEvent(Text(e, "eventid", limits, ref eventBytes), Text(e, "note", limits, ref eventBytes)));
            }
            long identityBytes = 0;
            var upload = new TelemetryUpload(Text(root, "rid", limits, ref identityBytes), Text(root, "cid", limits, ref identityBytes),
                Text(root, "ver", limits, ref identityBytes), Text(root, "gaid", limits, ref identityBytes),
                Text(root, "deviceid", limits, ref identityBytes), Text(root, "hcode", limits, ref identityBytes), events);
            // Every record repeats the identity fields, so a few long ones over many records would store far more than was sent.
            long stored = identityBytes * count + eventBytes;
            if (stored > limits.MaxJsonBytes)
                throw new UploadTooLargeException($"An upload stores at most {limits.MaxJsonBytes} bytes of text, its identity fields once per record; this one would store {stored}.");
            return upload;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("An upload's text is not JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The reader's refusal of text it can't give as a string, such as an escaped lone surrogate ("\ud800").
            throw new InvalidDataException("An upload's text holds a string that is not valid Unicode: " + e.Message, e);
        }
    }

    /// <summary>A text member, its UTF-8 length added to <paramref name="bytes"/>; an absent one is "", one of another kind or too long an error.</summary>
    private static string Text(JsonElement element, string name, TelemetryLimits limits, ref long bytes)
    {
        if (!element.TryGetProperty(name, out var member)) return "";
        if (member.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{name}\" must be a text.");
        string text = member.GetString()!;
        // Texts are stored as they are in every store, and a database's text holds no NUL.
        if (text.Contains('\0')) throw new InvalidDataException($"\"{name}\" holds a NUL character, which no text may.");
        int length = Encoding.UTF8.GetByteCount(text);
        if (length > limits.MaxFieldBytes) throw new UploadTooLargeException($"\"{name}\" is at most {limits.MaxFieldBytes} bytes; this one has {length}.");
        bytes += length;
        return text;
    }
}
