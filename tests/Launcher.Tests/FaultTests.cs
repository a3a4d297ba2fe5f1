using Devkit.Serving.Resources;

namespace Launcher.Tests;

/// <summary>A resource server that fails, cuts and corrupts responses: every file is retried until it arrives whole.</summary>
[Collection("Engine")]
public sealed class FaultTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public FaultTests()
    {
        var random = new Random(7);
        for (int i = 0; i < 4; i++)
        {
            var bytes = new byte[120_000];
            random.NextBytes(bytes);
            _rig.AddFile($"data/f{i}.bin", bytes);
        }
        _rig.Pack();
    }

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, FaultOptions> Faults => new()
    {
        { "503 answers", new FaultOptions(FailRate: 0.4) },
        { "cut connections", new FaultOptions(DropAfter: 50_000, DropRate: 0.5, Seed: 3) },
        { "changed bytes", new FaultOptions(CorruptRate: 0.5, Seed: 5) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFileIsRetriedUntilItArrivesWhole(string what, FaultOptions faults)
    {
        _rig.Serve(faults);

        _rig.LaunchAndRun();

        Assert.True(_rig.GameStarted, what);
        var failures = _rig.Texts.Where(t => t.Contains("failed. Retry", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failures);
        // Within one file the failure count climbs from 1, one at a time, and the file then arrives. A changed
        // byte makes the launcher read the version file again, which the corruption may hit too and so move
        // the positions; there only the outcome is checked.
        foreach (var file in faults.CorruptRate > 0 ? [] : failures.GroupBy(t => t[..t.IndexOf(',')]))
        {
            var counts = file.Select(t => int.Parse(t.Split("Retry ")[1].Split(' ')[0])).ToList();
            Assert.Equal(Enumerable.Range(1, counts.Count), counts);
            Assert.Contains(_rig.Texts, t => t.StartsWith(file.Key + ", 100%", StringComparison.Ordinal));
        }
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal(_rig.ServedRecord().filelist.Order(), _rig.CachedRecord().filelist.Order());
        Assert.Empty(Directory.EnumerateFiles(_rig.CacheFolder, "*.part", SearchOption.AllDirectories));
        // A changed byte keeps the length, so only the digest tells: each such attempt says so in the log.
        if (faults.CorruptRate > 0) Assert.Contains(_rig.Log.Warnings, w => w.Contains("SHA-256", StringComparison.Ordinal));
    }
}
