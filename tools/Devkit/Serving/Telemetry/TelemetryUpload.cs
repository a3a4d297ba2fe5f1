using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TALVOR;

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

    /// <summary>The upload in <paramref name="body"/>; <see cref="InvalidDataException"/> telling why when it is not one or its tag is wrong.</summary>
    public static TelemetryUpload Read(byte[] body, string mixingKey)
    {
        if (body.Length <= TagLength) throw new InvalidDataException($"An upload has compressed data and a {TagLength}-byte tag; this one has {body.Length} bytes.");
        string json = Compression.UncompressStr(body[..^TagLength]);
        var upload = Parse(json);
        var expected = Tag(json, mixingKey, upload.Events.Count);
        if (!CryptographicOperations.FixedTimeEquals(expected, body.AsSpan(body.Length - TagLength)))
            throw new InvalidDataException("The upload's tag does not match its content.");
        return upload;
    }

    /// <summary>The tag of the JSON text <paramref name="json"/> holding <paramref name="count"/> events.</summary>
    private static byte[] Tag(string json, string mixingKey, int count) =>
        MD5.HashData(Encoding.UTF8.GetBytes(json + mixingKey + count.ToString(CultureInfo.InvariantCulture)));

    private static TelemetryUpload Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("An upload is a JSON object.");
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("An upload's \"data\" is an array of events.");
            var events = new List<TelemetryEvent>();
            foreach (var e in data.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("Each event of an upload is a JSON object.");
                events.Add(new TelemetryEvent(Text(e, "eventid"), Text(e, "note")));
            }
            return new TelemetryUpload(Text(root, "rid"), Text(root, "cid"), Text(root, "ver"), Text(root, "gaid"), Text(root, "deviceid"), Text(root, "hcode"), events);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("An upload's text is not JSON: " + e.Message, e);
        }
    }

    /// <summary>A text member; an absent one is "", one of another kind an error.</summary>
    private static string Text(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var member)) return "";
        return member.ValueKind == JsonValueKind.String
            ? member.GetString()!
            : throw new InvalidDataException($"\"{name}\" must be a text.");
    }
}
