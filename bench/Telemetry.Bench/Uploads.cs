using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TALVOR;

namespace Telemetry.Bench;

/// <summary>Uploads as the shell makes them: one run's start-up steps and game records, deflated and tagged.</summary>
public static class Uploads
{
    public const string MixingKey = "BenchMixingKey-20chr";

    /// <summary>The JSON text of a run's upload of <paramref name="records"/> records: the four start-up steps, then game records.</summary>
    public static string Json(string device, string hcode, string channel, string ver, int records)
    {
        var events = new List<Dictionary<string, string>>
        {
            new() { ["eventid"] = "appstart", ["note"] = "" },
            new() { ["eventid"] = "downfile_start", ["note"] = "{\"downcount\":3}" },
            new() { ["eventid"] = "downfile_end", ["note"] = "{\"durationtime\":1.25}" },
            new() { ["eventid"] = "loadapp", ["note"] = "{\"appstarttime\":2.5}" },
        };
        for (int i = events.Count; i < records; i++) events.Add(new() { ["eventid"] = "round_end", ["note"] = $"{{\"score\":{i * 10},\"best\":420,\"hits\":{i}}}" });
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["rid"] = "000001", ["cid"] = channel, ["ver"] = ver, ["gaid"] = "unsupport", ["deviceid"] = device, ["hcode"] = hcode, ["data"] = events.Take(records),
        });
    }

    public static byte[] Body(string json, int records) =>
        [.. Compression.Compress(json), .. MD5.HashData(Encoding.UTF8.GetBytes(json + MixingKey + records.ToString(CultureInfo.InvariantCulture)))];

    /// <summary>A device id as the shell makes them: 40 hex digits.</summary>
    public static string Device(int n) => Convert.ToHexStringLower(SHA1.HashData(BitConverter.GetBytes(n)));
}
