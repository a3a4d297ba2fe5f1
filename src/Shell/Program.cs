using Platform;

namespace TALVOR;

/// <summary>Entry point of the shell.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 0;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && !int.TryParse(args[i + 1], out frames))
            {
                Console.Error.WriteLine($"--frames needs a whole number, not '{args[i + 1]}'.");
                return 2;
            }

        using var engine = new Engine(new EngineOptions { AppVersion = BuildInfo.AppVersion, PackageIdentifier = BuildInfo.PackageIdentifier });
        Log.Info($"Shell {App.version} started headless; data in {App.persistentDataPath}");
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
        Log.Info($"Ran {Time.frameCount} frames.");
        return 0;
    }
}
