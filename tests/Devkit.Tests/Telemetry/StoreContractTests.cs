/*
 * Runs each case of one table against each kind of store, so that a difference between SQLite and
 * PostgreSQL shows as a failed row. TheStoreKeepsItsContract gets a kind and a case name from
 * Cases, makes a new rig and hands it to the case's method, which starts collectors, posts uploads
 * or logs transfers, and reads the result back over HTTP. Each rig has its own folder and, for
 * PostgreSQL, its own database, so no case sees another's records. Where hours and days matter, a
 * SettableClock takes the place of the real one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Devkit.Serving.Transfers;
using Devkit.Tests.Serving;

namespace Devkit.Tests.Telemetry;

/// <summary>
/// What every store promises, as one table of cases run against each kind of store: SQLite, and
/// PostgreSQL on a real server. The collectors answer the same for both.
/// </summary>
[Collection("PostgreSQL")]
public sealed class StoreContractTests(PostgresServer postgres)
{
    /// <summary>
    /// Half past twelve, whatever the name says: ten minutes later is still in the hour from 12:00,
    /// and an hour earlier is in the one from 11:00, which the counts per hour depend on.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The key is both the name shown for the case and the way back to its method, so the theory
    /// data holds strings only. A method without an entry here is not run.
    /// </summary>
    private static readonly Dictionary<string, Func<StoreRig, Task>> Contract = new()
    {
        ["an acknowledged upload is stored whole and listed newest first"] = AcknowledgedIsStoredAsync,
        ["a refused upload stores nothing"] = RefusedStoresNothingAsync,
        ["concurrent uploads through two collectors are each stored once"] = ConcurrentUploadsAsync,
        ["a collector killed mid-stream has kept every acknowledged upload"] = KilledCollectorAsync,
        ["the dashboard counts the runs as the records show them"] = DashboardCountsRunsAsync,
        ["transfers are counted per file and per version, across a restart"] = TransfersAreCountedAsync,
    };

    public static TheoryData<string, string> Cases()
    {
        // Two kinds and six cases give twelve rows.
        var cases = new TheoryData<string, string>();
        foreach (var kind in StoreRig.Kinds)
            foreach (var name in Contract.Keys) cases.Add(kind, name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheStoreKeepsItsContract(string store, string @case)
    {
        // Disposed also when the case throws, which stops its collectors and kills its processes.
        await using var rig = await StoreRig.CreateAsync(store, postgres);
        await Contract[@case](rig);
    }

    private static async Task AcknowledgedIsStoredAsync(StoreRig rig)
    {
        var collector = await rig.StartAsync(new SettableClock(Noon));

        // Two uploads of one run test the order twice: within an upload, where unzip comes before
        // appstart, and between uploads, where round_end comes first.
        Assert.Equal(HttpStatusCode.OK, await StoreRig.PostAsync(collector.Address, StoreRig.Upload("41", [("appstart", ""), ("unzip", "{\"unziptime\":0.25}")])));
        // Accents, spaces, Chinese characters and escaped quotes must survive the upload's JSON,
        // the database and the answer's JSON unchanged.
        Assert.Equal(HttpStatusCode.OK, await StoreRig.PostAsync(collector.Address, StoreRig.Upload("41", [("round_end", "{\"name\":\"ré s 漢字 \\\"q\\\"\"}")])));

        var records = await StoreRig.RecordsAsync(collector.Address);
        Assert.Equal(["round_end", "unzip", "appstart"], records.Select(r => r.GetProperty("eventid").GetString()));
        Assert.Equal("{\"name\":\"ré s 漢字 \\\"q\\\"\"}", records[0].GetProperty("note").GetString());
        Assert.Equal("{\"unziptime\":0.25}", records[1].GetProperty("note").GetString());
        foreach (var r in records)
        {
            Assert.Equal(("000001", "1001", "V1.0.0-0001.abcdef0.000001-1.0-1.0", "unsupport", "d3v1ce", "41"),
                (r.GetProperty("rid").GetString(), r.GetProperty("cid").GetString(), r.GetProperty("ver").GetString(),
                 r.GetProperty("gaid").GetString(), r.GetProperty("deviceid").GetString(), r.GetProperty("hcode").GetString()));
            // The clock does not move, so the time can be compared exactly, and all three records
            // share it; only their ids can tell their order.
            Assert.Equal(Noon, r.GetProperty("receivedAt").GetDateTimeOffset());
        }
        var ids = records.Select(r => r.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(ids.OrderDescending(), ids);
        // Equal ids would pass the check of the order, so they are ruled out separately.
        Assert.Equal(ids.Distinct(), ids);
    }

    private static async Task RefusedStoresNothingAsync(StoreRig rig)
    {
        var collector = await rig.StartAsync(new SettableClock(Noon));
        var good = StoreRig.Upload("7", [("appstart", "")]);
        byte[] badTag = [.. good];
        // Works on a copy, and one flipped bit is the sole difference from the good upload, so the
        // refusal hangs on that bit.
        badTag[^1] ^= 0x01;

        Assert.Equal(HttpStatusCode.BadRequest, await StoreRig.PostAsync(collector.Address, badTag));
        // The bad event follows a good one: if events were stored as they are read, appstart would
        // be left in the list below. PostgreSQL's text cannot hold the character U+0000, so both
        // kinds must refuse it alike.
        Assert.Equal(HttpStatusCode.BadRequest, await StoreRig.PostAsync(collector.Address, StoreRig.Upload("7", [("appstart", ""), ("note", "a\u0000b")])));
        Assert.Equal(HttpStatusCode.BadRequest, await StoreRig.PostAsync(collector.Address, [0xFF, 0xFF, .. new byte[16]]));
        // Refused for its size, with a status of its own, although each of its 51 events is well
        // formed.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await StoreRig.PostAsync(collector.Address, StoreRig.Upload("7", StoreRig.Numbered(51))));

        Assert.Empty(await StoreRig.RecordsAsync(collector.Address));
        // The counts are checked as well as the list, as a refused upload must leave no trace in
        // either.
        var funnel = await StoreRig.GetJsonAsync(collector.Address, "/api/funnel");
        Assert.All(funnel.GetProperty("steps").EnumerateArray(), step => Assert.Equal(0, step.GetProperty("runs").GetInt64()));
    }

    private static async Task ConcurrentUploadsAsync(StoreRig rig)
    {
        const int Uploaders = 64, UploadsEach = 4, Records = 10;
        var collectors = new[] { await rig.StartAsync(), await rig.StartAsync() };
        var statuses = new ConcurrentBag<HttpStatusCode?>();

        await Task.WhenAll(Enumerable.Range(0, Uploaders).Select(u => Task.Run(async () =>
        {
            // Each uploader alternates between the collectors (uploader 3 posts to 1, 0, 1, 0), so
            // both write to the one store at the same time.
            for (int i = 0; i < UploadsEach; i++)
                statuses.Add(await StoreRig.PostAsync(collectors[(u + i) % 2].Address, StoreRig.Upload($"{u}-{i}", StoreRig.Numbered(Records))));
        }))).Within();

        // A null status, for a post without an answer, fails here too; nothing is stopped in this
        // case.
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
        var records = await StoreRig.RecordsAsync(collectors[0].Address);
        // 64 × 4 × 10 = 2,560 records, read as one list. RecordsAsync asks for at most
        // TelemetryCollector.MaxLimit, which larger constants must not exceed.
        Assert.Equal(Uploaders * UploadsEach * Records, records.Length);
        // GroupBy keeps the order of the list, so each upload must read e9 down to e0, even where
        // records of other uploads lie between its own.
        foreach (var upload in records.GroupBy(r => r.GetProperty("hcode").GetString()))
            Assert.Equal(StoreRig.Numbered(Records).Select(e => e.Item1).Reverse(), upload.Select(r => r.GetProperty("eventid").GetString()));
        Assert.Equal(Uploaders * UploadsEach, records.Select(r => r.GetProperty("hcode").GetString()).Distinct().Count());
    }

    private static async Task KilledCollectorAsync(StoreRig rig)
    {
        const int Uploaders = 16, Records = 10, AcksBeforeKill = 200;
        // A process of its own, because a collector inside the test's process could not be killed
        // without ending the test.
        var (process, address) = await rig.StartProcessAsync();
        var acknowledged = new ConcurrentBag<string>();
        // Without this option, the kill and all that follows could run on the uploader that
        // completes the task.
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource();

        var uploaders = Enumerable.Range(0, Uploaders).Select(u => Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                string hcode = $"{u}-{i}";
                var status = await StoreRig.PostAsync(address, StoreRig.Upload(hcode, StoreRig.Numbered(Records)));
                if (status is null) return; // the collector is gone
                Assert.Equal(HttpStatusCode.OK, status);
                // Added only once the OK has arrived; an upload whose answer was lost is not in
                // the bag, and may be stored or not.
                acknowledged.Add(hcode);
                // Several uploaders can find the count reached, and SetResult would throw for all
                // but the first.
                if (acknowledged.Count >= AcksBeforeKill) enough.TrySetResult();
            }
        })).ToList();
        await enough.Task.Within();
        // The kill comes before the stop, so that uploads are still being sent when the process
        // dies. Kill waits for the exit, and later posts get null, which ends their loops.
        StoreRig.Kill(process);
        stop.Cancel();
        // Brings up any assertion that failed in an uploader, and makes sure that nothing is added
        // to the bag while it is read.
        await Task.WhenAll(uploaders).Within();

        // A second process on the same store has nothing but what the first one left in it.
        var (_, again) = await rig.StartProcessAsync();
        var stored = (await StoreRig.RecordsAsync(again)).GroupBy(r => r.GetProperty("hcode").GetString()!).ToDictionary(g => g.Key, g => g.Count());
        // An upload that is missing counts as 0, so lost and partly stored uploads both fail.
        Assert.All(acknowledged, hcode => Assert.True(stored.GetValueOrDefault(hcode) == Records, $"acknowledged upload {hcode} has {stored.GetValueOrDefault(hcode)} records"));
        // An upload cut off by the kill is stored whole or not at all.
        Assert.All(stored, upload => Assert.Equal(Records, upload.Value));
    }

    private static async Task DashboardCountsRunsAsync(StoreRig rig)
    {
        var clock = new SettableClock(Noon);
        // The collector keeps this clock object, so setting Now changes the time of the next
        // upload without a restart.
        var collector = await rig.StartAsync(clock);
        const string V1 = "V1.0.0-0001.abcdef0.000001-1.0-1.0", V2 = "V1.1.0-0002.1234567.000001-2.0-1.0";

        async Task PostAt(DateTimeOffset at, string hcode, string device, string channel, string ver, params (string, string)[] events)
        {
            // Set before the post, as the collector stamps the records on arrival. The calls must
            // be awaited one by one because they share the clock.
            clock.Now = at;
            Assert.Equal(HttpStatusCode.OK, await StoreRig.PostAsync(collector.Address, StoreRig.Upload(hcode, events, device, channel, ver)));
        }
        // Run A goes all the way, B stops before its resources are up to date, C only starts (an hour earlier),
        // D went all the way two days earlier; a game record alone is no run.
        await PostAt(Noon, "A", "d1", "c1", V1, ("appstart", ""));
        // The same hcode and device as the upload before, so these events continue run A instead
        // of starting a new run.
        await PostAt(Noon.AddSeconds(2), "A", "d1", "c1", V1, ("downfile_start", "{\"downcount\":2}"), ("downfile_end", "{\"durationtime\":1.5}"), ("loadapp", "{\"appstarttime\":2}"));
        await PostAt(Noon.AddMinutes(5), "B", "d2", "c1", V1, ("appstart", ""), ("downfile_start", "{\"downcount\":6}"));
        await PostAt(Noon.AddHours(-1), "C", "d2", "c2", V2, ("appstart", ""));
        await PostAt(Noon.AddDays(-2), "D", "d3", "c2", V2, ("appstart", ""), ("downfile_start", "{\"downcount\":0}"), ("downfile_end", "{\"durationtime\":0}"), ("loadapp", "{\"appstarttime\":1}"));
        await PostAt(Noon, "E", "d4", "c3", V2, ("round_end", "{\"score\":3}"));
        clock.Now = Noon.AddMinutes(10);

        var funnel = await StoreRig.GetJsonAsync(collector.Address, "/api/funnel?days=7");
        // The lost share is taken from the step before: 4 to 3 runs is 1/4, 3 to 2 is 1/3, 2 to 2
        // is 0. The first step has none before it and gives 0.
        Assert.Equal([("appstart", 4L, 0.0), ("downfile_start", 3, 0.25), ("downfile_end", 2, 1 / 3.0), ("loadapp", 2, 0.0)],
            funnel.GetProperty("steps").EnumerateArray().Select(s => (s.GetProperty("eventId").GetString(), s.GetProperty("runs").GetInt64(), s.GetProperty("lost").GetDouble())));
        // One day leaves out D and keeps A, B and C.
        Assert.Equal(3, (await StoreRig.GetJsonAsync(collector.Address, "/api/funnel?days=1")).GetProperty("steps")[0].GetProperty("runs").GetInt64());

        var launches = await StoreRig.GetJsonAsync(collector.Address, "/api/launches");
        var hours = launches.GetProperty("hours").EnumerateArray().ToList();
        Assert.Equal(48, hours.Count);
        // The last hour is the current one, with A at 12:30 and B at 12:35; C, at 11:30, is in the
        // hour before.
        Assert.Equal((new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero), 2L), (hours[^1].GetProperty("start").GetDateTimeOffset(), hours[^1].GetProperty("launches").GetInt64()));
        Assert.Equal(1, hours[^2].GetProperty("launches").GetInt64());
        // D started two days ago, before the 48 hours.
        Assert.Equal(3, hours.Sum(h => h.GetProperty("launches").GetInt64()));
        var days = launches.GetProperty("days").EnumerateArray().Select(d => d.GetProperty("launches").GetInt64()).ToList();
        Assert.Equal(30, days.Count);
        // D on the 21st, nothing on the 22nd, then A, B and C on the 23rd.
        Assert.Equal([1L, 0, 3], days[^3..]);

        string Shares(JsonElement list) => string.Join("; ", list.EnumerateArray().Select(s => $"{s.GetProperty("name").GetString()}: {s.GetProperty("devices").GetInt64()}/{s.GetProperty("runs").GetInt64()}"));
        var versions = await StoreRig.GetJsonAsync(collector.Address, "/api/versions");
        // Each share reads devices/runs. The first version has A on d1 and B on d2, the second C
        // on d2 and D on d3, so d2 counts under both; E adds nothing.
        Assert.Equal("1.0.0+0001.abcdef0: 2/2; 1.1.0+0002.1234567: 2/2", Shares(versions.GetProperty("app")));
        Assert.Equal("1.0-1.0: 2/2; 2.0-1.0: 2/2", Shares(versions.GetProperty("resources")));
        Assert.Equal("c1: 2/2; c2: 2/2", Shares((await StoreRig.GetJsonAsync(collector.Address, "/api/channels")).GetProperty("channels")));
        Assert.Equal("1.0.0+0001.abcdef0: 2/2; 1.1.0+0002.1234567: 1/1", Shares((await StoreRig.GetJsonAsync(collector.Address, "/api/versions?days=1")).GetProperty("app")));
    }

    private static async Task TransfersAreCountedAsync(StoreRig rig)
    {
        var log = new TransferLog();
        var collector = await rig.StartAsync(new SettableClock(Noon), log);
        var at = Noon.AddMinutes(-1);
        foreach (var ms in new[] { 10, 20, 30, 40 }) log.Record(new FileTransfer(at, "zkgame.dat", "2.0", 1000, TimeSpan.FromMilliseconds(ms), Failed: false));
        // A failed transfer adds its bytes (4 × 1000 + 300 = 4300) and one failure, but no
        // download.
        log.Record(new FileTransfer(at, "zkgame.dat", "2.0", 300, TimeSpan.FromMilliseconds(5), Failed: true));
        log.Record(new FileTransfer(at, "ui", "1.0", 50, TimeSpan.FromSeconds(2), Failed: false));
        // Thirty days older, so outside the question for 7 days and inside the one for 31.
        log.Record(new FileTransfer(at.AddDays(-30), "ui", "1.0", 50, TimeSpan.FromSeconds(2), Failed: false));
        // Stopping counts what is waiting; a new collector reads it back.
        await rig.StopAsync(collector);
        // Started without the log, so the numbers below can only come from the store.
        collector = await rig.StartAsync(new SettableClock(Noon));

        var downloads = await StoreRig.GetJsonAsync(collector.Address, "/api/downloads?days=7");
        var files = downloads.GetProperty("files").EnumerateArray().ToList();
        Assert.Equal([("zkgame.dat", 4L, 1L, 4300L), ("ui", 1, 0, 50)],
            files.Select(f => (f.GetProperty("name").GetString(), f.GetProperty("downloads").GetInt64(), f.GetProperty("failures").GetInt64(), f.GetProperty("bytes").GetInt64())));
        // The times of whole transfers only, to within the buckets' width.
        Assert.Equal(20, files[0].GetProperty("medianMs").GetDouble(), tolerance: 20 * 0.025);
        // Of 10, 20, 30 and 40 ms, the median is the lower middle value, not the mean of 25, and
        // the 95th percentile is the largest.
        Assert.Equal(40, files[0].GetProperty("p95Ms").GetDouble(), tolerance: 40 * 0.025);
        Assert.Equal(2000, files[1].GetProperty("medianMs").GetDouble(), tolerance: 2000 * 0.025);
        Assert.Equal(["2.0", "1.0"], downloads.GetProperty("versions").EnumerateArray().Select(v => v.GetProperty("name").GetString()));
        // The older transfer of ui now counts too, which makes two.
        Assert.Equal(2, (await StoreRig.GetJsonAsync(collector.Address, "/api/downloads?days=31")).GetProperty("files")[1].GetProperty("downloads").GetInt64());
    }
}
