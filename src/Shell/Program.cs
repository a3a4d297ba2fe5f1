/*
 * Turns the command line into a run of the engine and an exit code: 2 for arguments that don't
 * parse, 1 when the game did not start or no window could be opened, 0 otherwise. A frame count
 * steps a fixed clock, a start limit waits for the game's start signal, and a windowed run with
 * neither lasts until it is closed. Cleanup runs on every way out of the run.
 */
using Platform;
using Platform.Windowing;

namespace TALVOR;

/// <summary>Entry point of the shell: the engine, then a window or a headless run, until it is closed or its run ends.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, packagedDirectory: null);

    /// <summary>The shell with its packaged files in <paramref name="packagedDirectory"/> (null: "packaged" beside the executable).</summary>
    internal static int Run(string[] args, string? packagedDirectory)
    {
        var (arguments, error) = ShellArguments.Parse(args);
        if (arguments is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        bool started = false;
        Action onStarted = () => started = true;
        // Subscribed before the engine exists, so an early start is not missed; the delegate is
        // kept in a variable so that the same one can be removed later.
        ScriptHost.GameStarted += onStarted;
        var engine = ShellEngine.Create(packagedDirectory: packagedDirectory);
        Window? window = null;
        try
        {
            Log.Info($"Shell {App.version} starting; data in {App.persistentDataPath}, log in {Path.Combine(App.persistentDataPath, Log.FileName)}");
            bool ok = true;
            if (arguments.Headless)
            {
                var host = new HeadlessHost(engine);
                if (arguments.Frames is int frames) host.RunFrames(frames, 1f / 60f);
                else ok = host.RunUntil(() => started, TimeSpan.FromSeconds(arguments.UntilStartedSeconds!.Value));
            }
            else
            {
                window = Window.Open(new WindowOptions { Title = LoadingScene.Title, Hidden = arguments.Offscreen });
                Log.Info($"Window of {window.Width}x{window.Height}");
                var host = new WindowHost(engine, window);
                if (arguments.Frames is int frames) host.RunFrames(frames, 1f / 60f, arguments.ScreenshotPath);
                else if (arguments.UntilStartedSeconds is double seconds) ok = host.RunUntil(() => started, TimeSpan.FromSeconds(seconds), arguments.ScreenshotPath);
                else host.Run();
                if (ok && arguments.ScreenshotPath is not null) Log.Info($"Screenshot written to {Path.GetFullPath(arguments.ScreenshotPath)}");
            }
            if (!ok)
            {
                Console.Error.WriteLine($"The game did not start within {arguments.UntilStartedSeconds} s. The loading screen says: {LoadingText(engine)}");
                return 1;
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
            ScriptHost.GameStarted -= onStarted;
            // The engine goes first: its components may still release GPU objects.
            engine.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>
    /// Reads the live scene, so it must run before the engine is disposed; the first Preload found
    /// supplies the text.
    /// </summary>
    private static string LoadingText(Engine engine) =>
        engine.FindComponents<Preload>() is [var preload, ..] ? preload.progress.Content : "(the loading scene is gone)";
}
