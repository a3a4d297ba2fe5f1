namespace Release;

/// <summary>./release's entry point (see <see cref="ReleaseCommand"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => new ReleaseCommand(Console.Out, Console.Error).Run(args);
}
