using Devkit.CommandLine;

namespace Devkit;

/// <summary>The devkit's entry point: <c>pack</c>, <c>serve</c> and <c>help</c> (see <see cref="DevkitCommand"/>).</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => new DevkitCommand(Terminal.Console()).RunAsync(args);
}
