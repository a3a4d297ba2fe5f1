using System.Diagnostics;
using System.Runtime.Versioning;
using Devkit.Serving.Resources;

namespace Launcher.Tests;

/// <summary>The shell as a process: its end on a stop signal, one shell per data directory, a kill between the script's two files.</summary>
[Collection("Engine")]
[UnsupportedOSPlatform("windows")]
public sealed class ShellProcessTests : IDisposable
{
    private readonly LauncherRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("headless", new[] { "--until-started", "120" })]
    [InlineData("in a hidden window", new[] { "--offscreen", "--until-started", "120" })]
    [InlineData("in a window", new string[0])]
    public void AStopSignalEndsTheShellWithinThreeSecondsWhileGameStartHangs(string how, string[] options)
    {
        if (options.Length != 2 && Environment.GetEnvironmentVariable("DISPLAY") is null) Assert.Fail("A window needs a display: ./test starts a virtual one.");
        _rig.ReplaceGame(LauncherRig.BuiltGameFolder("HangingStartGame"));
        _rig.Pack();
        _rig.Serve();
        var output = new System.Text.StringBuilder();
        using var shell = ShellProcess.Start(_rig, output, options);
        ShellProcess.WaitForLine(output, "TALVOR.SceneStart.GameStart");
        Thread.Sleep(200);

        var clock = Stopwatch.StartNew();
        ShellProcess.Terminate(shell);
        bool ended = shell.WaitForExit(TimeSpan.FromSeconds(3));
        clock.Stop();
        if (!ended) shell.Kill();

        Assert.True(ended, $"{how}: the shell still ran 3 s after SIGTERM");
        shell.WaitForExit();
        Assert.Equal(Platform.Hosting.StopSignals.HungExitCode, shell.ExitCode);
        Assert.Contains("did not stop within", File.ReadAllText(Path.Combine(_rig.DataDirectory, Log.FileName)));
    }

    [Fact]
    public void ASecondShellOnADataDirectoryInUseSaysSoAndTouchesNothing()
    {
        _rig.Pack();
        _rig.Serve(new FaultOptions(Throttle: 20_000));
        var first = new System.Text.StringBuilder();
        using var running = ShellProcess.Start(_rig, first, "--until-started", "120");
        ShellProcess.WaitForLine(first, "files to download");

        var second = new System.Text.StringBuilder();
        using var again = ShellProcess.Start(_rig, second, "--until-started", "120");
        Assert.True(again.WaitForExit(TimeSpan.FromMinutes(1)));
        again.WaitForExit();

        Assert.Equal(1, again.ExitCode);
        // One line and no engine: nothing of the running shell's is touched.
        Assert.Equal([$"Shell: already running (pid {running.Id}) with the data directory {_rig.DataDirectory}; stop it first."],
            second.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        running.Kill();
        running.WaitForExit();
    }

    [Fact]
    public void AKillBetweenTheScriptsTwoFilesWithTheServerBackOnTheOlderReleaseStillStarts()
    {
        _rig.Pack(ver: "1.0");
        _rig.Serve();
        _rig.LaunchAndRun();
        _rig.Close();
        var older = Path.Combine(Path.GetTempPath(), "older-" + Guid.NewGuid().ToString("N"));
        CopyTree(_rig.ServedRoot, older);

        // A newer release with another script; the shell is killed once its script file has arrived, before its signature.
        _rig.ReplaceGame(LauncherRig.BuiltGameFolder("FailingStartGame"));
        _rig.Pack(ver: "2.0");
        _rig.Serve();
        var output = new System.Text.StringBuilder();
        using (var shell = ShellProcess.Start(_rig, output, "--until-started", "120"))
        {
            ShellProcess.WaitForLine(output, Preload.ScriptAssemblyFile + ": ");
            shell.Kill(entireProcessTree: true);
            shell.WaitForExit();
        }

        // The server goes back to the older release.
        Directory.Delete(_rig.ServedRoot, recursive: true);
        CopyTree(older, _rig.ServedRoot);
        Directory.Delete(older, recursive: true);
        _rig.Serve();
        var last = new System.Text.StringBuilder();
        using var again = ShellProcess.Start(_rig, last, "--until-started", "120");
        Assert.True(again.WaitForExit(TimeSpan.FromMinutes(2)), "the shell never ended");
        again.WaitForExit();

        Assert.True(again.ExitCode == 0, last.ToString());
        _rig.AssertCacheMatchesServedTree();
        Assert.Equal("1.0", _rig.CachedRecord().ver);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
