using System.Diagnostics;

namespace Tests.Common;

/// <summary>A program run to its end, with what it wrote kept.</summary>
public static class ProgramRun
{
    /// <summary>Runs <paramref name="start"/> (its outputs redirected here) until it exits: its exit code and what it wrote to both outputs.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync() + await error;
        await process.WaitForExitAsync();
        return (process.ExitCode, output);
    }
}
