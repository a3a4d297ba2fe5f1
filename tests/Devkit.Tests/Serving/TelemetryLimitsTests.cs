/*
 * Posts hand-built uploads to a running collector and checks the status it answers, the event ids
 * it then lists and, for refused sizes, the bytes its database takes on disk. An upload is
 * compressed JSON followed by a tag computed from the JSON, the record count and the mixing key,
 * so the helpers here sign with the same key the collector is started with. Each test gets its own
 * folder and collector, because xUnit creates a new instance per test and awaits InitializeAsync
 * before it and DisposeAsync after it. One test calls the upload reader directly instead, to
 * measure what it allocates.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR;
using static Devkit.Tests.Serving.TelemetryBodies;

namespace Devkit.Tests.Serving;

/// <summary>
/// Uploads that would take memory or disk without bound, or text that is not Unicode: each is refused
/// whole, stores nothing, and the collector goes on taking good uploads. The collector runs with small
/// limits so the cases stay small.
/// </summary>
public sealed class TelemetryLimitsTests : IAsyncLifetime
{
    private const string MixingKey = "TestMixingKey-20chrs";
    /// <summary>
    /// The cases below are sized from these numbers, such as 1001 bytes for a field one over, so
    /// changing a limit means changing them too.
    /// </summary>
    private static readonly TelemetryLimits Small = new(MaxJsonBytes: 4096, MaxRecords: 3, MaxFieldBytes: 1000);
    private static readonly HttpClient Http = new();

    /// <summary>A deflate bomb: 64 MiB of JSON whitespace, inflating far past the default limit from a body of about 64 KiB.</summary>
    private static readonly Lazy<byte[]> Bomb = new(() => Upload(Deflate(stream =>
    {
        // One 1 MiB block is written 64 times, so the inflated text is not held whole while the
        // bomb is built.
        var spaces = new byte[1024 * 1024];
        Array.Fill(spaces, (byte)' ');
        for (int i = 0; i < 64; i++) stream.Write(spaces);
        stream.Write(Encoding.UTF8.GetBytes(Json(("appstart", "")))); // the rest of a valid upload, never reached
    }), new byte[TelemetryUpload.TagLength]));

    private readonly TempFolder _folder = new();
    private TelemetryCollector _collector = null!;

    public async Task InitializeAsync() =>
        _collector = await TelemetryCollector.StartAsync(_folder.Path, new IPEndPoint(IPAddress.Loopback, 0), MixingKey, NullLoggerFactory.Instance, limits: Small);

    public async Task DisposeAsync()
    {
        // The collector goes first, since it keeps its database in the folder that is deleted
        // next.
        await _collector.DisposeAsync();
        _folder.Dispose();
    }

    private static byte[] Tag(byte[] json, int count) => TelemetryBodies.Tag(json, count, MixingKey);

    private static byte[] Body(byte[] json, int count) => TelemetryBodies.Body(json, count, MixingKey);

    private static byte[] Body(string json, int count) => TelemetryBodies.Body(Encoding.UTF8.GetBytes(json), count, MixingKey);

    private async Task<(HttpStatusCode Status, string Answer)> PostAsync(byte[] body)
    {
        using var response = await Http.PostAsync(new Uri(_collector.Address, TelemetryCollector.DevelopmentPath), new ByteArrayContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Gives the ids in the collector's order, which is newest first: an upload of a, b, c comes
    /// back as c, b, a.
    /// </summary>
    private async Task<string[]> EventIdsAsync()
    {
        using var response = await Http.GetAsync(new Uri(_collector.Address, "/records?limit=1000"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.EnumerateArray()
            .Select(r => r.GetProperty("eventid").GetString()!).ToArray();
    }

    /// <summary>
    /// Adds up the store's files that exist at the moment; one not yet created counts as nothing.
    /// </summary>
    private long DatabaseBytes() => TelemetryStore.Files.Select(name => new FileInfo(Path.Combine(_folder.Path, name))).Where(f => f.Exists).Sum(f => f.Length);

    [Theory]
    [InlineData("more records than allowed")]
    [InlineData("a long eventid")]
    [InlineData("a long note")]
    [InlineData("a long identity field")]
    [InlineData("a field long in UTF-8 bytes, not in characters")]
    [InlineData("identity fields repeated on every record past the text limit")]
    [InlineData("text inflating past the limit")]
    [InlineData("a deflate bomb")]
    public async Task AnUploadOverALimitIsRefusedWholeAndStoresNothing(string fault)
    {
        // Each body breaks a limit by a small step where it can: 4 records against 3, 1001 bytes
        // against 1000, 4097 spaces before the JSON against 4096. 501 'é' are under 1000
        // characters but take 1002 bytes in UTF-8. The repeated identity fields are each within
        // the field limit and appear once in the JSON, about 3000 bytes, but carried on three
        // records they come to 9000, past the 4096 allowed.
        byte[] body = fault switch
        {
            "more records than allowed" => Body(Json(("a", ""), ("b", ""), ("c", ""), ("d", "")), 4),
            "a long eventid" => Body(Json((Text(1001), "")), 1),
            "a long note" => Body(Json(("appstart", Text(1001))), 1),
            "a long identity field" => Body(Json([("appstart", "")], ("deviceid", Text(1001))), 1),
            "a field long in UTF-8 bytes, not in characters" => Body(Json((Text(501, 'é'), "")), 1),
            "identity fields repeated on every record past the text limit" =>
                Body(Json([("a", ""), ("b", ""), ("c", "")], ("rid", Text(1000)), ("cid", Text(1000)), ("deviceid", Text(1000))), 3),
            "text inflating past the limit" => Body(Text(Small.MaxJsonBytes + 1, ' ') + Json(("appstart", "")), 1),
            _ => Bomb.Value,
        };
        // The database holds a record already, so an unchanged size means nothing was written.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Body(Json(("before", "")), 1))).Status);
        long before = DatabaseBytes();

        var (status, answer) = await PostAsync(body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        // The wording is checked as well as the status, so the answer has to state the limit.
        Assert.Contains("at most", answer);
        Assert.Equal(["before"], await EventIdsAsync());
        Assert.Equal(before, DatabaseBytes());
    }

    [Fact]
    public async Task AnUploadAtEveryLimitIsStored()
    {
        // Sits on the field limit with a 1000-byte event id and note. The device id is kept to 500
        // because it counts once per record: 3 × 500 + 2000 = 3500, still under 4096.
        string json = Json([(Text(1000), ""), ("b", Text(1000)), ("c", "")], ("deviceid", Text(500)));
        // Trailing spaces are valid JSON whitespace and bring the text to exactly 4096 bytes.
        json += Text(Small.MaxJsonBytes - Encoding.UTF8.GetByteCount(json), ' ');

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Body(json, 3))).Status);

        Assert.Equal(["c", "b", Text(1000)], await EventIdsAsync());
    }

    [Fact]
    public void ReadingADeflateBombAllocatesLittleMoreThanTheLimit()
    {
        // Builds the lazy bomb before the first reading, or its own allocations would be counted.
        var bomb = Bomb.Value;
        long before = GC.GetAllocatedBytesForCurrentThread();

        // No limits are passed, so the defaults apply, as the message check confirms. The counter
        // covers this thread only, so it measures the read only while that runs synchronously.
        var e = Assert.Throws<UploadTooLargeException>(() => TelemetryUpload.Read(bomb, MixingKey));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains($"at most {TelemetryLimits.DefaultMaxJsonBytes} bytes", e.Message);
        // The counter sums all allocations, including buffers already dropped, so the bound is
        // four times the limit; the 64 MiB text inflated whole would have to stay under it too.
        Assert.True(allocated < 4L * TelemetryLimits.DefaultMaxJsonBytes, $"{allocated} bytes allocated inflating the bomb");
    }

    [Theory]
    [InlineData("an escaped lone high surrogate in a value")]
    [InlineData("an escaped lone low surrogate in a note")]
    [InlineData("an escaped lone surrogate in a member name")]
    [InlineData("a high surrogate escaped after a low one")]
    [InlineData("bytes that are not UTF-8")]
    [InlineData("a surrogate encoded in UTF-8")]
    public async Task TextThatIsNotUnicodeIsABadRequestAndTheNextUploadIsStored(string fault)
    {
        // The -LONE- marker is swapped for the escape after the JSON is built, so the body holds a
        // literal backslash escape. A low surrogate before a high one does not form a pair. C3
        // opens a two-byte sequence that 28 cannot continue, and ED A0 80 is U+D800 written as
        // UTF-8 bytes. The bodies with an empty data array are signed for 0 records.
        byte[] body = fault switch
        {
            "an escaped lone high surrogate in a value" => Body(Json(("app-LONE-start", "")).Replace("-LONE-", "\\ud800"), 1),
            "an escaped lone low surrogate in a note" => Body(Json(("appstart", "x-LONE-")).Replace("-LONE-", "\\udc00"), 1),
            "an escaped lone surrogate in a member name" => Body("{\"\\ud800\":\"x\",\"rid\":\"1\",\"data\":[]}", 0),
            "a high surrogate escaped after a low one" => Body("{\"rid\":\"\\udc00\\ud800\",\"data\":[]}", 0),
            "bytes that are not UTF-8" => Body([.. "{\"rid\":\""u8, 0xC3, 0x28, .. "\",\"data\":[]}"u8], 0),
            _ => Body([.. "{\"rid\":\""u8, 0xED, 0xA0, 0x80, .. "\",\"data\":[]}"u8], 0),
        };

        var (status, answer) = await PostAsync(body);

        Assert.True(status == HttpStatusCode.BadRequest, $"{status} {answer}");
        Assert.Empty(await EventIdsAsync());
        // The note has a non-ASCII letter, so valid Unicode beyond ASCII must still pass.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Body(Json(("appstart", "ré")), 1))).Status);
        Assert.Equal(["appstart"], await EventIdsAsync());
    }

    [Fact]
    public async Task AZlibStreamAndAByteOrderMarkAreStillTaken()
    {
        byte[] json = Encoding.UTF8.GetBytes(Json(("appstart", "")));
        byte[] zlib;
        using (var buffer = new MemoryStream())
        {
            // The inner using ends the stream before the buffer is read, because the last block
            // and checksum are written only on dispose.
            using (var stream = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) stream.Write(json);
            zlib = buffer.ToArray();
        }
        // 0x78 is the first byte of the zlib header, which shows that the wrapper is really there.
        Assert.Equal(0x78, zlib[0]);

        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Upload(zlib, Tag(json, 1)))).Status);
        // The tag is computed without the byte order mark, so acceptance means the mark is left
        // out of the tag check.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(Upload(Deflate(s => s.Write([0xEF, 0xBB, 0xBF, .. json])), Tag(json, 1)))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync([.. Compression.Compress(Encoding.UTF8.GetString(json)), .. Tag(json, 1)])).Status);

        Assert.Equal(3, (await EventIdsAsync()).Length);
    }
}
