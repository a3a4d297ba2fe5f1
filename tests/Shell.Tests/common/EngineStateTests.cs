/*
 * Follows the shell's static-looking state (version labels, recorder, bundle loader, script
 * domain) through engine runs opened with EngineScope. One test changes all of it in a first run,
 * then checks both the release on dispose and the fresh start of a second run. Another keeps two
 * runs alive on two threads, and the last reads and writes the labels with no run at all.
 */
using Platform.Assets;
using Platform.Scripting;
using TALVOR;
using Tests.Common;
using Version = TALVOR.Version;

namespace Shell.Tests.common;

/// <summary>
/// The shell's state belongs to an engine run, as the engine's does: what one run changes is released
/// when it quits (its bundles closed, its script domain unloaded, its records dropped) and is gone
/// when the next engine starts; engines side by side see only their own.
/// </summary>
public sealed class EngineStateTests
{
    [Fact]
    public void An_engine_made_after_another_starts_from_nothing_the_first_one_changed_and_the_first_released_its_part()
    {
        // Declared outside the using block so that the first run's objects can still be examined
        // after its engine has quit.
        AssetBundle bundle;
        ScriptDomain domain;
        Recdata.Records records;
        Recdata recorder;
        LoadAB loader;
        using (var first = new EngineScope())
        {
            Version.RegionID = "900001";
            Version.resver = "2.0";
            Version.dver = "3";
            Recdata.Rec("queued");
            Recdata.StartWatch("watch");
            // Keeps the first run's own records, since Recdata.Run gives other ones once the next
            // engine runs.
            records = Recdata.Run;
            recorder = ComponentSingleton<Recdata>.Instance;
            // The bundle has to be in the cache before LoadABManifest can open it by the same
            // name.
            CacheBundles.Build("texts", "Assets/Data/texts/", ("a.txt", "first run"));
            loader = LoadAB.Instance;
            bundle = loader.LoadABManifest("texts")!;
            domain = ScriptHost.ADmainInstance;
            ScriptHost.Instance.StartGame();
            Assert.Equal(1, ScriptHost.GameStartsIn(first.Engine));
            // Proves the bundle and domain were in use, without which the checks after the block
            // would show nothing.
            Assert.True(bundle.IsOpen && domain.IsActive);
        }

        Assert.False(bundle.IsOpen);
        Assert.True(domain.IsUnloaded);
        // Both held an entry before the quit, "queued" and "watch", so empty means dropped.
        Assert.Empty(records.requer);
        Assert.Empty(records.watch);

        using var second = new EngineScope();
        Assert.Equal((BuildInfo.RegionId, "1.0", "1.0"), (Version.RegionID, Version.resver, Version.dver));
        Assert.Empty(Recdata.Run.requer);
        // The watch was started in the first run only; -1 is the answer for a name this run
        // doesn't know.
        Assert.Equal(-1, Recdata.StopWatch("watch"));
        Assert.NotSame(recorder, ComponentSingleton<Recdata>.Instance);
        Assert.NotSame(loader, LoadAB.Instance);
        Assert.NotSame(domain, ScriptHost.ADmainInstance);
        Assert.Equal(0, ScriptHost.GameStartsIn(second.Engine));
    }

    [Fact]
    public async Task Engines_side_by_side_each_see_only_their_own_shell_state()
    {
        // Neither run reads its state back until the other has set its own, so shared state would
        // show as the other's version or as two queued records.
        using var both = new Barrier(2);
        string Run(string resver)
        {
            using var scope = new EngineScope();
            Version.resver = resver;
            Recdata.Rec("from " + resver);
            var loader = LoadAB.Instance;
            var domain = ScriptHost.ADmainInstance;
            both.SignalAndWait();  // both runs have made theirs
            both.SignalAndWait();
            return $"{Version.resver} {Recdata.Run.requer.Count} {ReferenceEquals(loader, LoadAB.Instance)} {ReferenceEquals(domain, ScriptHost.ADmainInstance)} {domain.IsActive}";
        }

        // Each run blocks its thread at the barrier, so LongRunning asks for a thread of its own
        // instead of holding one of the pool's.
        var first = Task.Factory.StartNew(() => Run("2.0"), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Run("3.0"), TaskCreationOptions.LongRunning);

        // In order: its own version, one queued record, the same loader, the same domain, and a
        // domain still active.
        Assert.Equal("2.0 1 True True True", await first);
        Assert.Equal("3.0 1 True True True", await second);
    }

    [Fact]
    public void Outside_any_run_the_version_labels_are_the_builds_and_changing_one_is_refused()
    {
        // No EngineScope is opened here: reading falls back to the build's values, while setting
        // needs a running engine and throws.
        Assert.Equal((BuildInfo.RegionId, "1.0", "1.0"), (Version.RegionID, Version.resver, Version.dver));
        Assert.Equal("No engine is running.", Assert.Throws<InvalidOperationException>(() => Version.resver = "2.0").Message);
    }
}
