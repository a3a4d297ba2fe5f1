/*
 * Checks what starting a collector does to the tables of its store: an old SQLite file without a
 * version table, a new store that four collectors open, and a store whose version is too high.
 * Each test makes its own StoreRig, starts collectors through it, then looks at the outcome over
 * HTTP and straight in the database with QueryAsync. The class belongs to the "PostgreSQL"
 * collection to be given the shared cluster, from which a PostgreSQL rig takes a new database.
 */
using System.Net;
using Devkit.Serving.Telemetry;
using Microsoft.Data.Sqlite;

namespace Devkit.Tests.Telemetry;

/// <summary>The store's schema: made or migrated at the start, recorded in its version table, once however many collectors start together.</summary>
[Collection("PostgreSQL")]
public sealed class SchemaTests(PostgresServer postgres)
{
    public static TheoryData<string> Kinds() => [.. StoreRig.Kinds];

    /// <summary>
    /// Runs on SQLite alone, since the old table is written by hand in SQLite's own SQL.
    /// </summary>
    [Fact]
    public async Task ADatabaseOfTheEarlierCollectorIsMigratedWithItsRecordsListedAndCounted()
    {
        await using var rig = await StoreRig.CreateAsync(StoreRig.Sqlite, postgres);
        // The collector's file as it was before it had a version table.
        await using (var old = new SqliteConnection($"Data Source={Path.Combine(rig.Folder, TelemetryStore.FileName)};Pooling=False"))
        {
            // Without pooling the file is let go at the end of this block, before the collector
            // opens it.
            old.Open();
            using var create = old.CreateCommand();
            // Three records of one run (device d1, hcode 7), two of them steps of the funnel; the
            // counts expected below follow from these rows.
            create.CommandText = """
                CREATE TABLE records (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, rid TEXT NOT NULL, cid TEXT NOT NULL,
                    ver TEXT NOT NULL, gaid TEXT NOT NULL, deviceid TEXT NOT NULL, hcode TEXT NOT NULL, eventid TEXT NOT NULL, note TEXT NOT NULL);
                INSERT INTO records (received_at, rid, cid, ver, gaid, deviceid, hcode, eventid, note) VALUES
                    ('2026-12-23T10:15:00.0000000Z', '000001', 'dev', 'V1.0.0-0197.423d9c6.000001-1.0-1.0', 'unsupport', 'd1', '7', 'appstart', ''),
                    ('2026-12-23T10:15:00.0000000Z', '000001', 'dev', 'V1.0.0-0197.423d9c6.000001-1.0-1.0', 'unsupport', 'd1', '7', 'downfile_start', '{"downcount":0}'),
                    ('2026-12-23T10:15:01.0000000Z', '000001', 'dev', 'V1.0.0-0197.423d9c6.000001-1.0-1.0', 'unsupport', 'd1', '7', 'round_end', '{}');
                """;
            create.ExecuteNonQuery();
        }

        // The clock stands on the day of the records, so that 10:15 falls in the spans the
        // dashboard reckons back from now.
        var collector = await rig.StartAsync(new SettableClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero)));

        Assert.Equal(["round_end", "downfile_start", "appstart"], (await StoreRig.RecordsAsync(collector.Address)).Select(r => r.GetProperty("eventid").GetString()));
        var funnel = await StoreRig.GetJsonAsync(collector.Address, "/api/funnel");
        // The run sent the first two steps and neither of the last two; round_end is not a step.
        Assert.Equal([1L, 1, 0, 0], funnel.GetProperty("steps").EnumerateArray().Select(s => s.GetProperty("runs").GetInt64()));
        var launches = await StoreRig.GetJsonAsync(collector.Address, "/api/launches");
        Assert.Equal(1, launches.GetProperty("hours").EnumerateArray().Single(h => h.GetProperty("start").GetDateTimeOffset() == new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero)).GetProperty("launches").GetInt64());
        // The name leaves out the V, the .000001 and the two versions at the end of ver.
        Assert.Equal("1.0.0+0197.423d9c6", (await StoreRig.GetJsonAsync(collector.Address, "/api/versions")).GetProperty("app")[0].GetProperty("name").GetString());
        Assert.Equal([1L, 2], (await rig.QueryAsync("SELECT version FROM schema_version ORDER BY version")).Select(r => Convert.ToInt64(r[0])));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task CollectorsStartingTogetherOnANewStoreMigrateItOnce(string kind)
    {
        await using var rig = await StoreRig.CreateAsync(kind, postgres);

        var collectors = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => rig.StartAsync()));

        foreach (var (collector, i) in collectors.Select((c, i) => (c, i)))
            Assert.Equal(HttpStatusCode.OK, await StoreRig.PostAsync(collector.Address, StoreRig.Upload($"{i}", [("appstart", "")])));
        // One record went in through each collector, and the first lists all four, so they share
        // one store.
        Assert.Equal(4, (await StoreRig.RecordsAsync(collectors[0].Address)).Length);
        Assert.Equal([1L, 2], (await rig.QueryAsync("SELECT version FROM schema_version ORDER BY version")).Select(r => Convert.ToInt64(r[0])));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task AStoreWithANewerSchemaThanTheDevkitKnowsIsRefusedAtTheStart(string kind)
    {
        await using var rig = await StoreRig.CreateAsync(kind, postgres);
        await rig.StopAsync(await rig.StartAsync());
        // The first start has made schema_version, so the row can be added; 99 then becomes the
        // highest version.
        await rig.QueryAsync("INSERT INTO schema_version (version, description, applied_at) VALUES (99, 'from a newer devkit', 'now')");

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => rig.StartAsync());
        Assert.Contains("has schema version 99; this devkit knows up to 2: use a newer devkit.", e.Message);
    }
}
