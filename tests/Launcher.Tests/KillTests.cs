/*
 * Kills a real shell process again and again while it unpacks and downloads, then checks that one
 * undisturbed start repairs whatever was left. The packaged files hold release 1.0 and the
 * throttled server offers 2.0, so there is both unpacking and downloading to interrupt. The runs
 * share one cache folder, so each begins with what the kill before it left.
 */
using System.Diagnostics;
using System.Reflection;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Platform;

namespace Launcher.Tests;

/// <summary>The shell killed (SIGKILL) at random moments of a first-run unpacking and of a download, then started once more.</summary>
[Collection("Engine")]
public sealed class KillTests : IDisposable
{
    private const int Kills = 20;

    private readonly LauncherRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AfterTwentyKillsTheNextStartEndsWithTheServedTreeAndTheScriptRunning()
    {
        var random = new Random(2026);
        for (int i = 0; i < 400; i++) _rig.AddFile($"packed/p{i:D3}.bin", Bytes(random, 50_000));
        for (int i = 0; i < 3; i++) _rig.AddFile($"big/b{i}.bin", Bytes(random, 1_500_000));
        _rig.Pack(ver: "1.0");
        _rig.UsePackagedFiles();
        // One byte longer than in 1.0, so these three files must be downloaded while the 400 small
        // ones can come from the package.
        for (int i = 0; i < 3; i++) _rig.AddFile($"big/b{i}.bin", Bytes(random, 1_500_001));
        _rig.Pack(ver: "2.0");
        _rig.Serve(new FaultOptions(Throttle: 3_000_000));
        var record = Path.Combine(_rig.CacheFolder, Preload.finfo);

        for (int kill = 0; kill < Kills; kill++)
        {
            // Every fourth run starts without a record, as after the reload confirmation, so it unpacks again.
            if (kill % 4 == 0 && File.Exists(record)) File.Delete(record);
            var sb = new System.Text.StringBuilder();
            using var shell = Start(sb);
            if (kill % 4 == 0)
            {
                // The unpacking follows the engine's start closely: aim at it.
                ShellProcess.WaitForLine(sb, "starting");
                Thread.Sleep(random.Next(0, 150));
            }
            else Thread.Sleep(random.Next(300, 2500));
            shell.Kill(entireProcessTree: true);
            shell.WaitForExit();
            // A kill may leave no record, but one that exists must parse. The wait above ensures
            // that the killed process no longer writes to it.
            if (File.Exists(record)) Assert.NotNull(JsonUtility.FromJson<ResInfo>(File.ReadAllText(record)));
        }

        var output = new System.Text.StringBuilder();
        using var last = Start(output);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(2)), "the last start never ended");
        // The wait with a time limit can return before the redirected output has been read to its
        // end; this one waits for that too, so the text checked below is complete.
        last.WaitForExit();
        Assert.True(last.ExitCode == 0, $"the last start ended with {last.ExitCode}: {output}");
        Assert.Contains("TALVOR.SceneStart.GameStart", output.ToString());
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal(_rig.ServedRecord().filelist.Order(), JsonUtility.FromJson<ResInfo>(File.ReadAllText(record))!.filelist.Order());
    }

    private Process Start(System.Text.StringBuilder output) => ShellProcess.Start(_rig, output, "--until-started", "90");

    private static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
