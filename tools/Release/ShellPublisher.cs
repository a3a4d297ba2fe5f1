using System.Diagnostics;
using System.Reflection;
using System.Text;
using Deployment;

namespace Release;

/// <summary>
/// Publishes the shell for one platform with a deployment's settings: self-contained (no .NET needed on
/// the player's machine), the managed code in one file beside the native libraries, which the drawing
/// and the settings store load from beside the executable. The build runs in a folder of its own, so no
/// development build is touched and no earlier release's output is reused.
/// </summary>
public sealed class ShellPublisher(string buildFolder)
{
    /// <summary>Most lines of a failed build that are shown; the whole log is kept in the build folder.</summary>
    public const int ShownErrorLines = 20;

    public static string ShellProject => typeof(ShellPublisher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ShellProject").Value!;

    /// <summary>Publishes into a new folder and returns it; a failed build throws with its errors.</summary>
    public string Publish(PlayerPlatform platform, DeploymentSettings settings, bool readyToRun)
    {
        string output = Path.Combine(buildFolder, "publish", platform.Rid);
        var arguments = new List<string>
        {
            "publish", ShellProject, "-c", "Release", "-r", platform.Rid, "--self-contained", "-nologo", "-v", "quiet",
            "--artifacts-path", Path.Combine(buildFolder, "build"), "-o", output,
            "-p:PublishSingleFile=true", "-p:DebugType=embedded",
            "-p:PublishDocumentationFiles=false", "-p:PublishReferencesDocumentationFiles=false",
            $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
        };
        foreach (var (name, value) in settings.Values) arguments.Add($"-p:{name}={Escape(value)}");

        string log = Path.Combine(buildFolder, $"publish-{platform.Rid}.log");
        int exit = Run(arguments, log);
        if (exit != 0)
        {
            var errors = File.ReadLines(log).Where(l => l.Contains(": error ", StringComparison.Ordinal)).Select(l => l.Trim()).Distinct().Take(ShownErrorLines);
            throw new PublishException($"The shell's build for {platform.Rid} failed (the whole log: {log}):{Environment.NewLine}{string.Join(Environment.NewLine, errors)}");
        }
        return output;
    }

    /// <summary>
    /// A value as MSBuild reads it from the command line: every character but letters, digits and
    /// <c>. _ - : / + =</c> as %XX, so no value can end the property or start another.
    /// </summary>
    public static string Escape(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (char.IsAsciiLetterOrDigit(c) || ".-_:/+=".Contains(c)) text.Append(c);
            else foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) text.Append('%').Append(b.ToString("X2"));
        }
        return text.ToString();
    }

    private static int Run(IEnumerable<string> arguments, string log)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        using var writer = new StreamWriter(log);
        var lines = new object();
        void Write(string? line) { if (line is not null) lock (lines) writer.WriteLine(line); }
        process.OutputDataReceived += (_, e) => Write(e.Data);
        process.ErrorDataReceived += (_, e) => Write(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The dotnet host running this program (./release starts it with dotnet), else the one on PATH.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is string host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
}

public sealed class PublishException(string message) : Exception(message);
