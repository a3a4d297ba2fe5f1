using Platform;
using Platform.Windowing;

namespace TALVOR;

/// <summary>Entry point of the shell.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var (arguments, error) = ShellArguments.Parse(args);
        if (arguments is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        var engine = new Engine(new EngineOptions { AppVersion = BuildInfo.AppVersion, PackageIdentifier = BuildInfo.PackageIdentifier });
        Window? window = null;
        try
        {
            if (arguments.Headless)
            {
                Log.Info($"Shell {App.version} started headless; data in {App.persistentDataPath}");
                for (int i = 0; i < arguments.Frames; i++) engine.Step(1f / 60f);
            }
            else
            {
                window = Window.Open(new WindowOptions { Title = "Shell", Hidden = arguments.Offscreen });
                Log.Info($"Shell {App.version} started in a {window.Width}x{window.Height} window; data in {App.persistentDataPath}");
                var host = new WindowHost(engine, window);
                DemoScene.Load(engine);
                if (arguments.Frames is int frames) host.RunFrames(frames, 1f / 60f, arguments.ScreenshotPath);
                else host.Run();
                if (arguments.ScreenshotPath is not null) Log.Info($"Screenshot written to {Path.GetFullPath(arguments.ScreenshotPath)}");
            }
            Log.Info($"Ran {Time.frameCount} frames.");
            return 0;
        }
        catch (InvalidOperationException e) when (window is null)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // The engine goes first: its components may still release GPU objects.
            engine.Dispose();
            window?.Dispose();
        }
    }
}
