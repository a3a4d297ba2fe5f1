/*
 * Plays launches through the rig and checks what its telemetry collector received: the order and
 * notes of one launch's events, then the fields of an uploaded record. Both tests pack and serve
 * files before launching, and step until loadapp, the last event they expect, has arrived before
 * they read anything.
 */
using TALVOR;

namespace Launcher.Tests;

/// <summary>What the collector receives from one launch: the start-up hook's chain, then the update's records.</summary>
[Collection("Engine")]
public sealed class TelemetryChainTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AppstartComesFirstThenTheUpdatesRecordsAllWithValidTags()
    {
        _rig.Pack();
        // Without the first-run archive: an "unzip" record made before the start-up chain's reset is discarded by it.
        _rig.UsePackagedFiles(withArchive: false);
        _rig.Serve();
        _rig.Launch();
        // The exact list of events below has no before_reset, so this record must not reach the
        // collector.
        Recdata.Rec("before_reset");

        _rig.RunUpdate();
        _rig.StepUntil(() => _rig.TelemetryEvents().Any(e => e.EventId == "loadapp"), "the loadapp record");

        var events = _rig.TelemetryEvents();
        Assert.Equal(["appstart", "downfile_start", "downfile_end", "loadapp"], events.Select(e => e.EventId));
        Assert.Equal("", events[0].Note);
        // With neither an archive nor an earlier launch, every served entry has to be downloaded,
        // so the count is the whole list's.
        Assert.Equal($"{{\"downcount\":{_rig.ServedRecord().filelist.Count}}}", events[1].Note);
        // Durations vary between runs, so only the shape is checked; the pattern also admits
        // exponents such as 1.5E-05.
        Assert.Matches("^\\{\"durationtime\":[0-9.E-]+\\}$", events[2].Note);
        Assert.Matches("^\\{\"appstarttime\":[0-9.E-]+\\}$", events[3].Note);
    }

    [Fact]
    public void TheUploadCarriesTheChannelAndTheVersionText()
    {
        _rig.Pack();
        _rig.UsePackagedFiles();
        _rig.Serve();
        _rig.LaunchAndRun();
        _rig.StepUntil(() => _rig.TelemetryEvents().Any(e => e.EventId == "loadapp"), "the loadapp record");

        var record = _rig.TelemetryRecords()[^1];
        Assert.Equal("1001", record.GetProperty("cid").GetString());
        Assert.Equal(LauncherRig.Region, record.GetProperty("rid").GetString());
        Assert.Equal("unsupport", record.GetProperty("gaid").GetString());
        Assert.Equal(Platform.Device.App.deviceUniqueIdentifier, record.GetProperty("deviceid").GetString());
        Assert.StartsWith("V" + BuildInfo.AppVersion + "-", record.GetProperty("ver").GetString());
    }
}
