using Devkit.CommandLine;

namespace Devkit;

/// <summary>The devkit's command line: <c>pack</c> and <c>serve</c>.</summary>
public static class Program
{
    private const string Help =
        "Usage:\n  " + PackCommand.Usage + "\n  " + ServeCommand.Usage + "\n\nSee the README for what each option does.";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.WriteLine(Help);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var rest = args[1..];
            switch (args[0])
            {
                case "pack": return PackCommand.Run(PackCommand.Parse(rest));
                case "serve": return await ServeCommand.RunAsync(ServeCommand.Parse(rest));
                default: throw new UsageException($"Unknown command '{args[0]}'; the commands are pack and serve.");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"devkit: {e.Message}\n\n{Help}");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Net.Sockets.SocketException
                                       or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"devkit: {e.Message}");
            return 1;
        }
    }
}
