using System.Diagnostics;
using System.Reflection;
using Devkit.Serving.Telemetry;
using TALVOR;
using Tests.Common;

namespace Devkit.Tests.Telemetry;

/// <summary>
/// Runs of the real shell against servers of the test's: in this process (its engine, start-up hook and
/// loading scene, stepped on a fixed frame time until a condition holds), or as a process through the
/// shell's harness until the game has started. Each run has its data directory and packaged files.
/// </summary>
public static class ShellRuns
{
    private static readonly string Harness = typeof(ShellRuns).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellHarness").Value!;

    /// <summary>One run in this process, as app version <paramref name="appVersion"/> (the build's when null), until <paramref name="done"/> holds.</summary>
    public static void InProcess(string dataDirectory, string packagedDirectory, Uri resources, Uri telemetry, Func<bool> done, string? appVersion = null)
    {
        using var resourceHost = BuildInfo.Override("ResourceHost", $"127.0.0.1:{resources.Port}");
        using var telemetryUrl = BuildInfo.Override("TelemetryDevelopmentUrl", new Uri(telemetry, TelemetryCollector.DevelopmentPath).AbsoluteUri);
        using var engine = ShellEngine.Create(dataDirectory, packagedDirectory, appVersion, logToConsole: false);
        var guard = Stopwatch.StartNew();
        for (int frame = 0; !(frame % 30 == 0 && done()); frame++)
        {
            if (guard.Elapsed > WebRequestSteps.HangGuard) Assert.Fail($"The shell's run in {dataDirectory} did not end within {WebRequestSteps.HangGuard}.");
            engine.Step(1f / 60f);
        }
    }

    /// <summary>One run of the shell's executable until its game has started; it exits then, as a player who quits at once.</summary>
    public static async Task AsProcessAsync(string dataDirectory, string packagedDirectory, Uri resources, Uri telemetry)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var arg in new[]
        {
            Harness, "--resource-host", $"127.0.0.1:{resources.Port}", "--telemetry-url", new Uri(telemetry, TelemetryCollector.DevelopmentPath).AbsoluteUri,
            "--packaged", packagedDirectory, "--data-dir", dataDirectory, "--until-started", "90",
        }) start.ArgumentList.Add(arg);
        var (exitCode, output) = await ProgramRun.RunAsync(start);
        Assert.True(exitCode == 0, $"the shell ended with {exitCode}: {output}");
    }
}
