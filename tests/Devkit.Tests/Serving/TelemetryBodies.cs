using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Devkit.Tests.Serving;

/// <summary>Telemetry uploads built byte by byte, as the shell sends them or as an attacker might.</summary>
public static class TelemetryBodies
{
    /// <summary>The mixing string the shell of this build tags its uploads with, and the servers it starts check.</summary>
    public static string BuildMixingKey => typeof(TALVOR.Recdata).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "TelemetryMixingKey").Value!;

    /// <summary>An upload's JSON text: the identity fields (any given in <paramref name="identity"/> replacing the usual ones), then the events.</summary>
    public static string Json(IEnumerable<(string EventId, string Note)> events, params (string Name, string Value)[] identity)
    {
        var fields = new Dictionary<string, object>
        {
            ["rid"] = "000001", ["cid"] = "1001", ["ver"] = "V1.0.0-0001.abcdef0", ["gaid"] = "unsupport", ["deviceid"] = "d3v1ce", ["hcode"] = "123456789",
        };
        foreach (var (name, value) in identity) fields[name] = value;
        fields["data"] = events.Select(e => new Dictionary<string, string> { ["eventid"] = e.EventId, ["note"] = e.Note }).ToArray();
        return JsonSerializer.Serialize(fields);
    }

    public static string Json(params (string EventId, string Note)[] events) => Json(events, []);

    /// <summary><paramref name="length"/> times <paramref name="c"/>.</summary>
    public static string Text(int length, char c = 'a') => new(c, length);

    /// <summary>Raw deflate of what <paramref name="write"/> writes, at the smallest size.</summary>
    public static byte[] Deflate(Action<Stream> write)
    {
        var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) write(deflate);
        return buffer.ToArray();
    }

    /// <summary>MD5 of the text's bytes, the mixing string and the count.</summary>
    public static byte[] Tag(byte[] json, int count, string mixingKey) =>
        MD5.HashData([.. json, .. Encoding.UTF8.GetBytes(mixingKey + count.ToString(CultureInfo.InvariantCulture))]);

    public static byte[] Upload(byte[] compressed, byte[] tag) => [.. compressed, .. tag];

    /// <summary>The deflated bytes <paramref name="json"/> followed by their tag.</summary>
    public static byte[] Body(byte[] json, int count, string mixingKey) => Upload(Deflate(stream => stream.Write(json)), Tag(json, count, mixingKey));
}
