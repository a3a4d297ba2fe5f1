/*
 * Starts child programs with exactly the environment given to the constructor and collects what
 * they print. Wait builds on Start and adds a time limit and an exit code check; a caller of Start
 * owns the process and must end it. Ambient and WithoutDotnet build the dictionaries to construct
 * it with, and a null value in one means that the variable is not passed on.
 */
using System.Diagnostics;
using System.Text;

namespace Shipping.Bench;

/// <summary>Runs a program to its end, or in the background, with the bench's environment; a failure stops the bench with what it printed.</summary>
public sealed class Run(IReadOnlyDictionary<string, string?> environment)
{
    /// <summary>
    /// Limits Wait only; a process from Start may run for as long as its caller lets it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    public IReadOnlyDictionary<string, string?> Environment => environment;

    public string Wait(string program, string directory, params string[] args)
    {
        using var process = Start(program, directory, args, out var output);
        if (!process.WaitForExit(Patience)) { process.Kill(true); throw new TimeoutException($"{program} took more than {Patience}"); }
        // The wait with a time limit can return before the last output lines have been handled.
        // This one also waits for the end of both streams, so the output is complete.
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}:\n{output}");
        return output.ToString();
    }

    public Process Start(string program, string directory, string[] args, out StringBuilder output, Action<string>? onLine = null)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The start info begins with a copy of this process's variables; without clearing it,
        // those that Ambient or WithoutDotnet left out would come back.
        start.Environment.Clear();
        foreach (var (name, value) in environment) if (value is not null) start.Environment[name] = value;
        var process = Process.Start(start)!;
        var lines = new StringBuilder();
        // A local function cannot capture an out parameter, so Add works on the local.
        output = lines;
        void Add(string? line)
        {
            if (line is null) return;
            // The two streams raise their events independently, so appends need the lock. onLine
            // runs outside it and must cope with calls from both at once.
            lock (lines) lines.AppendLine(line);
            onLine?.Invoke(line);
        }
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A player's environment: no DOTNET_ variable and no folder on PATH with a dotnet program.</summary>
    public static Dictionary<string, string?> WithoutDotnet()
    {
        var values = Ambient().Where(e => !e.Key.StartsWith("DOTNET_", StringComparison.Ordinal)).ToDictionary(e => e.Key, e => e.Value);
        // With dotnet in /opt/dotnet, /usr/bin:/opt/dotnet::/bin becomes /usr/bin:/bin; the empty
        // entry goes too.
        values["PATH"] = string.Join(':', (values.GetValueOrDefault("PATH") ?? "").Split(':').Where(f => f.Length > 0 && !File.Exists(Path.Combine(f, "dotnet"))));
        return values;
    }

    /// <summary>This process's environment with <paramref name="changes"/> (null removes a variable).</summary>
    public static Dictionary<string, string?> Ambient(IReadOnlyDictionary<string, string?>? changes = null)
    {
        var values = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            string name = (string)e.Key;
            // A parent dotnet sets these for its own children; passed on, they could tie a child
            // dotnet to the parent's build engine and host.
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name == "DOTNET_HOST_PATH") continue;
            values[name] = (string?)e.Value;
        }
        // Applied last, so a change wins over the inherited value and over the filter above.
        foreach (var (name, value) in changes ?? new Dictionary<string, string?>()) values[name] = value;
        return values;
    }
}
