using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Devkit.Serving.Telemetry;

namespace Launcher.Tests;

/// <summary>The shell as a process of its own (through the harness), pointed at a rig's servers and folders.</summary>
public static partial class ShellProcess
{
    private static readonly string Harness = typeof(ShellProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ShellHarness").Value!;

    /// <summary>Starts the shell with <paramref name="options"/>; what it writes goes to <paramref name="output"/>.</summary>
    public static Process Start(LauncherRig rig, System.Text.StringBuilder output, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            Harness,
            "--resource-host", $"127.0.0.1:{rig.ResourceAddress.Port}",
            "--telemetry-url", new Uri(rig.TelemetryAddress, TelemetryCollector.DevelopmentPath).AbsoluteUri,
            "--packaged", rig.PackagedFolder,
            "--data-dir", rig.DataDirectory,
        }.Concat(options)) start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.OutputDataReceived += collect;
        process.ErrorDataReceived += collect;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until <paramref name="output"/> holds <paramref name="text"/>.</summary>
    public static void WaitForLine(System.Text.StringBuilder output, string text)
    {
        var guard = Stopwatch.StartNew();
        while (true)
        {
            lock (output)
                if (output.ToString().Contains(text, StringComparison.Ordinal)) return;
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(1), $"the shell never wrote '{text}'; it wrote: {output}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends the process a termination request (SIGTERM).</summary>
    public static void Terminate(Process process) => Assert.Equal(0, Kill(process.Id, 15));

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
