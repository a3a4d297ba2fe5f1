using Spectre.Console;

namespace Devkit.CommandLine;

/// <summary>Where the devkit writes: its output, its errors, and whether the output is a terminal (progress is shown only there).</summary>
public sealed record Terminal(TextWriter Out, TextWriter Error, bool Interactive)
{
    /// <summary>This process's standard output and error.</summary>
    public static Terminal Console() =>
        new(System.Console.Out, System.Console.Error, !System.Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive);

    /// <summary>The width help is wrapped to.</summary>
    public int Width => Interactive && System.Console.WindowWidth > 40 ? System.Console.WindowWidth : 100;
}
