using System.Diagnostics;
using System.Text;

namespace Shipping.Tests;

/// <summary>A program run to its end with its output kept; one that fails or outlasts its time throws with what it printed.</summary>
public static class Command
{
    /// <summary>The longest any one step may take: a cold restore of the runtime packs and two publishes fit well within it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    public sealed record Result(int ExitCode, string Output);

    public static async Task<Result> Run(string program, IEnumerable<string> args, string directory, IReadOnlyDictionary<string, string?> environment,
        bool check = true)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Clear();
        foreach (var (name, value) in environment)
            if (value is not null) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        void Add(string? line) { if (line is not null) lock (output) output.AppendLine(line); }
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} took more than {Patience}:\n{output}");
        }
        var result = new Result(process.ExitCode, output.ToString());
        if (check && result.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {result.ExitCode}:\n{result.Output}");
        return result;
    }

    /// <summary>This process's environment less what the test host and MSBuild set for themselves.</summary>
    public static Dictionary<string, string?> CleanEnvironment()
    {
        var environment = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            string name = (string)entry.Key;
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || name == "DOTNET_HOST_PATH") continue;
            environment[name] = (string?)entry.Value;
        }
        return environment;
    }

    /// <summary>
    /// A player's environment: no .NET, so the published shell must carry its own runtime. No DOTNET_
    /// variable, and no folder on PATH that holds a dotnet program.
    /// </summary>
    public static Dictionary<string, string?> WithoutDotnet(Dictionary<string, string?> environment)
    {
        var player = environment.Where(e => !e.Key.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)).ToDictionary(e => e.Key, e => e.Value);
        player["PATH"] = string.Join(Path.PathSeparator, (environment.GetValueOrDefault("PATH") ?? "").Split(Path.PathSeparator)
            .Where(folder => folder.Length > 0 && !File.Exists(Path.Combine(folder, "dotnet")) && !File.Exists(Path.Combine(folder, "dotnet.exe"))));
        return player;
    }
}
