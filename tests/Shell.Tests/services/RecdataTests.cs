/*
 * Runs the Recdata recorder against an HTTP server on the loopback and checks the uploads it
 * posts. A test calls Reset to point the recorder at the server, queues events with Recdata.Rec
 * and steps engine frames until UploadsArrive sees enough requests. Read then splits each body
 * into compressed JSON and a 16-byte tag, which ExpectedTag recomputes. Time moves through
 * _e.Step, so the five-second pauses cost no real waiting. The recorder is a shared static
 * instance, so tests that upload call Reset before the records they expect to see.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TALVOR;
using Tests.Common;

namespace Shell.Tests.services;

/// <summary>Public fields, as a script's note object has them.</summary>
public sealed class UnzipNote
{
    /// <summary>
    /// 0.25 has an exact binary form, so it prints as 0.25 in the expected JSON; the fields also
    /// appear there in this order.
    /// </summary>
    public float unziptime = 0.25f;
    public string file = "res.zip";
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which the shared recorder and engine
/// need.
/// </summary>
[Collection("Engine")]
public sealed class RecdataTests : IDisposable
{
    private const string UploadPath = "/rec";

    private readonly EngineScope _e = new();
    private readonly LoopbackHttpServer _server = new();

    public RecdataTests()
    {
        // Default answer to uploads; a test that maps the same path again puts its own handler in
        // its place.
        _server.Map(UploadPath, ex => ex.SendAsync(200, "ok"u8.ToArray(), "text/plain"));
    }

    public void Dispose()
    {
        _e.Dispose();
        _server.Dispose();
    }

    /// <summary>One upload as the server got it: the inflated text, its parsed form and the trailing tag.</summary>
    private sealed record Upload(LoopbackExchange Exchange, string Json, JsonElement Root, byte[] Tag)
    {
        public string[] EventIds => Root.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("eventid").GetString()!).ToArray();
        /// <summary>
        /// Throws when the property is missing or is not text, so a numeric hcode would fail here.
        /// </summary>
        public string Field(string name) => Root.GetProperty(name).GetString()!;
    }

    /// <summary>
    /// The last 16 bytes are the MD5 tag and the rest is compressed JSON: a body of 100 bytes
    /// splits into 84 and 16. Clone detaches the root from its JsonDocument, so the record can keep
    /// it.
    /// </summary>
    private static Upload Read(LoopbackExchange exchange)
    {
        var body = exchange.Body;
        Assert.True(body.Length > 16, $"an upload of {body.Length} bytes holds no data before its tag");
        string json = Compression.UncompressStr(body[..^16]);
        return new Upload(exchange, json, JsonDocument.Parse(json).RootElement.Clone(), body[^16..]);
    }

    /// <summary>
    /// The hash covers the inflated text, then the key, then the number of events in that batch as
    /// decimal digits, so for a batch of five the hashed text ends with "5".
    /// </summary>
    private static byte[] ExpectedTag(string json, int count) =>
        MD5.HashData(Encoding.UTF8.GetBytes(json + BuildInfo.TelemetryMixingKey + count.ToString(CultureInfo.InvariantCulture)));

    private void Reset(string rid = "000001", string cid = "1001", string ver = "V1.0.0", string gaid = "unsupport", string deviceid = "d3v1ce") =>
        Recdata.Instance.Reset(_server.Url(UploadPath), rid, cid, ver, gaid, deviceid);

    /// <summary>Steps frames of no time until the server has received <paramref name="count"/> uploads.</summary>
    private Upload[] UploadsArrive(int count)
    {
        // The count covers the whole test, so a second upload is read as UploadsArrive(2)[1]. More
        // than count may come back, which lets Assert.Single catch extras.
        _e.StepUntil(() => _server.Received.Count >= count, $"{count} upload(s)");
        return _server.Received.Select(Read).ToArray();
    }

    [Fact]
    public void Eleven_records_leave_at_once_as_posts_of_five_five_and_one_each_tagged_with_its_count()
    {
        Reset();
        var names = Enumerable.Range(0, 11).Select(i => "e" + i).ToArray();
        foreach (var n in names) Recdata.Rec(n);

        // Frames of no time: the batches follow each other without the idle pause.
        var uploads = UploadsArrive(3);

        Assert.Equal([names[..5], names[5..10], names[10..]], uploads.Select(u => u.EventIds));
        Assert.Equal([5, 5, 1], uploads.Select(u => u.EventIds.Length));
        foreach (var u in uploads)
        {
            // The count is that of the batch, 5, 5 and 1, not the total of 11.
            Assert.Equal(ExpectedTag(u.Json, u.EventIds.Length), u.Tag);
            Assert.Equal("POST", u.Exchange.Method);
            Assert.Equal(UploadPath, u.Exchange.Target);
            Assert.Equal("application/octet-stream", u.Exchange.Headers["Content-Type"]);
        }
    }

    [Fact]
    public void An_upload_is_the_identity_and_run_code_then_the_events_with_their_notes_as_text()
    {
        Reset(rid: "000007", cid: "42", ver: "V2.0.1-0003.abcdef0", gaid: "ga-1", deviceid: "dév");
        Recdata.Rec("appstart");
        Recdata.Rec("unzip", new Dictionary<string, string> { ["unziptime"] = "0.25", ["名前"] = "é \"q\"" });
        Recdata.Rec("obj", new UnzipNote());

        var upload = Assert.Single(UploadsArrive(1));

        string hcode = upload.Field("hcode");
        Assert.Matches("^[0-9]{1,10}$", hcode);
        // Ten digits can exceed an int: 9999999999 passes the pattern and fails this parse.
        Assert.True(int.TryParse(hcode, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code < int.MaxValue);
        string expected = $$"""
            {"rid":"000007","cid":"42","ver":"V2.0.1-0003.abcdef0","gaid":"ga-1","deviceid":"dév","hcode":"{{hcode}}","data":[{"eventid":"appstart","note":""},{"eventid":"unzip","note":"{\"unziptime\":\"0.25\",\"名前\":\"é \\\"q\\\"\"}"},{"eventid":"obj","note":"{\"unziptime\":0.25,\"file\":\"res.zip\"}"}]}
            """;
        // Compares the exact text: property order, no spaces, and non-ASCII letters left
        // unescaped.
        Assert.Equal(expected, upload.Json);
        Assert.Equal(ExpectedTag(expected, 3), upload.Tag);
    }

    [Fact]
    public void Records_queued_before_Reset_are_dropped_even_those_from_before_the_recorder_existed()
    {
        Recdata.Rec("before the recorder");
        Reset();
        Recdata.Rec("before the reset");
        Reset();
        Recdata.Rec("after");

        Assert.Equal(["after"], Assert.Single(UploadsArrive(1)).EventIds);
    }

    [Fact]
    public void After_a_second_Reset_records_carry_the_new_identity_and_a_new_run_code()
    {
        Reset(rid: "000001", cid: "1", ver: "V1", gaid: "g1", deviceid: "d1");
        Recdata.Rec("first");
        // Waits for the upload before the next Reset, which would otherwise drop the queued
        // record.
        var first = UploadsArrive(1)[0];
        Reset(rid: "000002", cid: "2", ver: "V2", gaid: "g2", deviceid: "d2");
        Recdata.Rec("second");
        var second = UploadsArrive(2)[1];

        Assert.Equal(["second"], second.EventIds);
        Assert.Equal(("000002", "2", "V2", "g2", "d2"),
            (second.Field("rid"), second.Field("cid"), second.Field("ver"), second.Field("gaid"), second.Field("deviceid")));
        Assert.Equal(("000001", "1"), (first.Field("rid"), first.Field("cid")));
        Assert.NotEqual(first.Field("hcode"), second.Field("hcode"));
    }

    [Fact]
    public void An_empty_queue_is_looked_at_every_five_seconds_and_sends_nothing()
    {
        Reset();
        _e.Step(1, 0f);    // t=0: empty, the next look is at 5
        _e.Step(1, 5f);    // t=5: still empty, the next look is at 10
        Recdata.Rec("a");
        // "a" has waited since just after the look at 5; had a look happened here, it would leave
        // without "b".
        _e.Step(1, 4.5f);  // t=9.5: not yet
        Recdata.Rec("b");
        _e.Step(1, 0.5f);  // t=10: both leave together

        var upload = Assert.Single(UploadsArrive(1));
        Assert.Equal(["a", "b"], upload.EventIds);
    }

    [Fact]
    public void A_second_Reset_ends_the_earlier_loop()
    {
        Reset();
        _e.Step(1, 0f);    // t=0: the first loop looks next at 5
        _e.Step(1, 2.5f);
        Reset();
        _e.Step(1, 0f);    // t=2.5: the new loop looks next at 7.5
        Recdata.Rec("x");
        _e.Step(1, 2.5f);  // t=5: only the first loop would look now
        Recdata.Rec("y");
        _e.Step(1, 2.5f);  // t=7.5

        // Had the first loop survived, it would have sent "x" alone at t=5.
        Assert.Equal(["x", "y"], UploadsArrive(1)[0].EventIds);
    }

    [Theory]
    [InlineData(false)] // an HTTP error
    [InlineData(true)]  // the connection dropped: a network error
    public void A_failed_upload_is_dropped_and_the_loop_goes_on(bool drop)
    {
        var release = new TaskCompletionSource();
        int calls = 0;
        _server.Map(UploadPath, async ex =>
        {
            // The atomic count sends the first request down the failing path; later ones get 200.
            if (Interlocked.Increment(ref calls) > 1) { await ex.SendAsync(200, []); return; }
            await ex.WaitAsync(release.Task); // the next record is queued before this upload fails
            if (drop) ex.Drop();
            else await ex.SendAsync(500, "broken"u8.ToArray(), "text/plain");
        });
        Reset();
        Recdata.Rec("lost");
        // The request counts as received while its answer is still held, so the upload is in
        // flight when "later" is queued.
        UploadsArrive(1);
        Recdata.Rec("later");
        release.SetResult();

        // A retry would have put "lost" in the second upload.
        Assert.Equal(["later"], UploadsArrive(2)[1].EventIds);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("file:///tmp/recbc.php")]
    [InlineData("ftp://127.0.0.1/recbc.php")]
    public void Reset_refuses_an_address_it_cannot_post_to(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => Recdata.Instance.Reset(url, "1", "1", "v", "g", "d"));
        Assert.Contains(url, e.Message);
    }

    [Fact]
    public void A_stopwatch_reads_the_seconds_since_it_was_started_and_keeps_running()
    {
        // Watches are kept by name in static state, so a fresh Guid gives a name that nobody has
        // started. -1 marks that case, as 0 is a valid reading.
        Assert.Equal(-1, Recdata.StopWatch("never started " + Guid.NewGuid()));

        // Moves the clock first, so that a reading of 0.5 must be a difference and not the clock
        // itself.
        _e.Step(1, 1f);
        Recdata.StartWatch("unzip");
        _e.Step(1, 0.5f);
        Assert.Equal(0.5, Recdata.StopWatch("unzip"), 5);
        _e.Step(1, 0.25f);
        Assert.Equal(0.75, Recdata.StopWatch("unzip"), 5);

        Recdata.StartWatch("unzip");
        Assert.Equal(0, Recdata.StopWatch("unzip"), 5);
    }
}
