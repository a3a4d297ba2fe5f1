/*
 * Posts hand-built uploads to a telemetry collector and reads them back through its "/records"
 * list. Body deflates the JSON text and appends the MD5 tag, PostAsync sends the result, and
 * RecordsAsync returns what was stored. The test class starts a collector over an empty temporary
 * folder for each test case, with its own mixing string and a fixed clock. Refusal tests check
 * both the status and that the list stayed empty.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR;

namespace Devkit.Tests.Serving;

public sealed class TelemetryCollectorTests : IAsyncLifetime
{
    /// <summary>
    /// The collector and Body both use this string, so these tests do not depend on the one built
    /// into the shell.
    /// </summary>
    private const string MixingKey = "TestMixingKey-20chrs";
    /// <summary>
    /// Given to the collector as its clock, so the stored arrival time can be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset Arrival = new(2026, 12, 23, 10, 15, 0, TimeSpan.Zero);
    private static readonly HttpClient Http = new();

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private TelemetryCollector _collector = null!;

    public async Task InitializeAsync() => _collector = await StartAsync();

    public async Task DisposeAsync()
    {
        // The collector stops before the folder holding its data is deleted.
        await _collector.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Also restarts the collector in the middle of a test. The folder stays the same but the port
    /// may change, so requests read Address anew each time.
    /// </summary>
    private Task<TelemetryCollector> StartAsync() =>
        TelemetryCollector.StartAsync(_folder.Path, new IPEndPoint(IPAddress.Loopback, 0), MixingKey, NullLoggerFactory.Instance, new FixedClock(Arrival));

    /// <summary>The JSON text of an upload as the shell's recorder builds it: the identity fields, then the events in "data".</summary>
    private static string Json(params (string EventId, string Note)[] events) =>
        "{\"rid\":\"000001\",\"cid\":\"1001\",\"ver\":\"V1.0.0-0001.abcdef0.000001-1.0-1.0\",\"gaid\":\"unsupport\",\"deviceid\":\"d3v1ce\",\"hcode\":\"123456789\",\"data\":["
        + string.Join(",", events.Select(e => $"{{\"eventid\":{JsonSerializer.Serialize(e.EventId)},\"note\":{JsonSerializer.Serialize(e.Note)}}}"))
        + "]}";

    /// <summary>The deflated text followed by MD5(text + mixing string + count).</summary>
    private static byte[] Body(string json, int count, string key = MixingKey) =>
        [.. Compression.Compress(json), .. MD5.HashData(Encoding.UTF8.GetBytes(json + key + count.ToString(CultureInfo.InvariantCulture)))];

    private async Task<HttpStatusCode> PostAsync(byte[] body, string path = TelemetryCollector.DevelopmentPath)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/octet-stream");
        using var response = await Http.PostAsync(new Uri(_collector.Address, path), content);
        return response.StatusCode;
    }

    private async Task<JsonElement[]> RecordsAsync(string query = "")
    {
        using var response = await Http.GetAsync(new Uri(_collector.Address, "/records" + query));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
    }

    [Theory]
    [InlineData(TelemetryCollector.DevelopmentPath)]
    [InlineData(TelemetryCollector.ProductionPath)]
    public async Task AnUploadWithItsTagIsStoredAndListedNewestFirst(string path)
    {
        // The second note is itself JSON text; it must come back as the same string, not as a
        // nested object.
        string json = Json(("appstart", ""), ("unzip", "{\"unziptime\":0.25}"));

        Assert.Equal(HttpStatusCode.OK, await PostAsync(Body(json, 2), path));

        var records = await RecordsAsync();
        // Events of one upload share their arrival time, so the order within it must come from
        // their position: the last event is listed first.
        Assert.Equal(["unzip", "appstart"], records.Select(r => r.GetProperty("eventid").GetString()));
        var newest = records[0];
        Assert.Equal("{\"unziptime\":0.25}", newest.GetProperty("note").GetString());
        Assert.Equal(("000001", "1001", "V1.0.0-0001.abcdef0.000001-1.0-1.0", "unsupport", "d3v1ce", "123456789"),
            (newest.GetProperty("rid").GetString(), newest.GetProperty("cid").GetString(), newest.GetProperty("ver").GetString(),
             newest.GetProperty("gaid").GetString(), newest.GetProperty("deviceid").GetString(), newest.GetProperty("hcode").GetString()));
        Assert.Equal(Arrival, newest.GetProperty("receivedAt").GetDateTimeOffset());
    }

    [Theory]
    [InlineData("count")]
    [InlineData("key")]
    [InlineData("tag byte")]
    [InlineData("text")]
    public async Task AnUploadWhoseTagDoesNotMatchIsRefusedAndStoresNothing(string fault)
    {
        string json = Json(("appstart", ""), ("loadapp", "{\"appstarttime\":3}"));
        // Each case breaks one input of the tag. "count" tags two events as five, and "key" uses
        // another mixing string. "text" changes one letter's case but keeps the tag of the
        // unchanged text, the last 16 bytes of a good body, since an MD5 hash is 16 bytes long.
        byte[] body = fault switch
        {
            "count" => Body(json, 5),
            "key" => Body(json, 2, "AnotherMixingKey-20c"),
            "tag byte" => Body(json, 2),
            _ => [.. Compression.Compress(json.Replace("loadapp", "loadApp")), .. Body(json, 2)[^16..]],
        };
        // The tag ends the body, so this flips one bit of the tag and leaves the compressed text
        // intact.
        if (fault == "tag byte") body[^1] ^= 0x80;

        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(body));
        // The refusal covers the whole upload: neither of its two events may be stored.
        Assert.Empty(await RecordsAsync());
    }

    [Theory]
    [InlineData("too short")]
    [InlineData("not deflate")]
    [InlineData("not JSON")]
    [InlineData("data not an array")]
    [InlineData("event not an object")]
    public async Task ABodyThatIsNoUploadIsRefused(string fault)
    {
        // Sixteen bytes hold a tag and no text. A first byte of 0xFF selects deflate's reserved
        // block type, which no decoder accepts. The other three carry a tag computed over their
        // own text, so that it is their shape that is wrong: no JSON at all, an object in place of
        // the array, and a string in place of an event.
        byte[] body = fault switch
        {
            "too short" => new byte[16],
            "not deflate" => [0xFF, 0xFF, 0xFF, .. new byte[16]],
            "not JSON" => Body("appstart", 0),
            "data not an array" => Body("{\"rid\":\"1\",\"data\":{}}", 0),
            _ => Body("{\"rid\":\"1\",\"data\":[\"appstart\"]}", 1),
        };

        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(body));
        Assert.Empty(await RecordsAsync());
    }

    [Fact]
    public async Task TheListIsLimitedAndOutlivesTheCollector()
    {
        Assert.Equal(HttpStatusCode.OK, await PostAsync(Body(Json(("a", ""), ("b", ""), ("c", ""), ("d", ""), ("e", "")), 5)));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(Body(Json(("f", ""), ("g", "")), 2)));
        // The field is replaced, so the usual DisposeAsync later stops the second collector.
        await _collector.DisposeAsync();
        _collector = await StartAsync();

        // Three records reach past the second upload, "f" and "g", into the first, so the order
        // must hold across uploads and across the restart.
        Assert.Equal(["g", "f", "e"], (await RecordsAsync("?limit=3")).Select(r => r.GetProperty("eventid").GetString()));
        Assert.Equal(7, (await RecordsAsync()).Length);
        // Zero is an error, not a request for an empty list or for no limit.
        using var refused = await Http.GetAsync(new Uri(_collector.Address, "/records?limit=0"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
    }

    /// <summary>
    /// Overrides only the UTC time; timers and timestamps keep the behaviour of the base
    /// TimeProvider.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
