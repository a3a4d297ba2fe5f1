using Platform.Hosting;
using Platform.Windowing;

namespace TALVOR;

/// <summary>Entry point of the shell: the engine, then a window or a headless run, until it is closed or its run ends.</summary>
public static class Program
{
    private const int Failure = 1;

    /// <summary>The file in the data directory where the methods a start compiles are recorded.</summary>
    internal const string StartupProfile = "startup.jitprofile";

    public static int Main(string[] args) => Run(args, packagedDirectory: null);

    /// <summary>The shell with its packaged files in <paramref name="packagedDirectory"/> (null: "packaged" beside the executable).</summary>
    internal static int Run(string[] args, string? packagedDirectory) =>
        new ShellCommand(arguments => Run(arguments, packagedDirectory)).Run(args, Console.Out, Console.Error);

    private static int Run(ShellArguments arguments, string? packagedDirectory)
    {
        if (arguments.ScreenshotPath is string screenshot && CannotWrite(screenshot) is string reason)
        {
            Console.Error.WriteLine($"Shell: can't write the screenshot to '{Path.GetFullPath(screenshot)}': {reason}.");
            return Failure;
        }

        // The methods compiled in this start are recorded in the data directory, and the next start
        // compiles them ahead on other cores, while the main thread still waits for the window.
        System.Runtime.ProfileOptimization.SetProfileRoot(ShellEngine.DataDirectory(arguments.DataDirectory));
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);

        Engine engine;
        DataDirectoryLock? instance;
        try
        {
            instance = DataDirectoryLock.TryAcquire(ShellEngine.DataDirectory(arguments.DataDirectory), out int? holder);
            if (instance is null)
            {
                Console.Error.WriteLine($"Shell: already running (pid {(holder?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown")}) " +
                                        $"with the data directory {ShellEngine.DataDirectory(arguments.DataDirectory)}; stop it first.");
                return Failure;
            }
            engine = ShellEngine.Create(dataDirectory: arguments.DataDirectory, packagedDirectory: packagedDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The engine could not make its data directory.
            string why = e switch
            {
                UnauthorizedAccessException => "permission denied",
                FileNotFoundException or DirectoryNotFoundException => "no folder can be made there",
                _ => e.Message.TrimEnd('.'),
            };
            Console.Error.WriteLine($"Shell: can't use the data directory {ShellEngine.DataDirectory(arguments.DataDirectory)}: {why}.");
            return Failure;
        }
        using var _ = instance;
        // A stop signal ends the run between frames, or the process after a grace time when a frame hangs.
        using var stop = new StopSignals();
        // The script host counts the script's starts in this run.
        bool Started() => ScriptHost.GameStartsIn(engine) > 0;
        string log = Path.Combine(App.persistentDataPath, Log.FileName);
        Window? window = null;
        try
        {
            Log.Info($"Shell {App.version} starting; data in {App.persistentDataPath}, log in {log}");
            bool ok = true;
            if (arguments.Headless)
            {
                var host = new HeadlessHost(engine) { StopRequested = () => stop.Requested };
                if (arguments.Frames is int frames) host.RunFrames(frames, 1f / 60f);
                else ok = host.RunUntil(Started, TimeSpan.FromSeconds(arguments.UntilStartedSeconds!.Value));
            }
            else
            {
                window = Window.Open(new WindowOptions { Title = LoadingScene.Title, Hidden = arguments.Offscreen });
                Log.Info($"Window of {window.Width}x{window.Height}");
                var host = new WindowHost(engine, window) { StopRequested = () => stop.Requested };
                if (arguments.Frames is int frames) host.RunFrames(frames, 1f / 60f, arguments.ScreenshotPath);
                else if (arguments.UntilStartedSeconds is double seconds) ok = host.RunUntil(Started, TimeSpan.FromSeconds(seconds), arguments.ScreenshotPath);
                else host.Run();
                if (ok && arguments.ScreenshotPath is not null) Log.Info($"Screenshot written to {Path.GetFullPath(arguments.ScreenshotPath)}");
            }
            if (stop.Requested)
            {
                Log.Info($"Stopped by a signal after {Time.frameCount} frames.");
                return 0;
            }
            if (!ok)
            {
                Log.Error($"The game did not start within {arguments.UntilStartedSeconds} s. The loading screen says: {LoadingText(engine)}");
                Console.Error.WriteLine($"The log is in {log}");
                return Failure;
            }
            Log.Info($"Ran {Time.frameCount} frames.");
            return 0;
        }
        catch (InvalidOperationException e) when (window is null && !arguments.Headless)
        {
            // The window could not open (no display, no drawing library): its message says why.
            Log.Error(e.Message);
            Console.Error.WriteLine($"The log is in {log}");
            return Failure;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The shell stopped");
            Console.Error.WriteLine($"The log is in {log}");
            return Failure;
        }
        finally
        {
            // The engine goes first: its components may still release GPU objects.
            engine.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>
    /// Why a PNG can't be written to <paramref name="path"/>, or null when it can: the file is opened for
    /// writing (made, then deleted, when it is not there), its folder must exist.
    /// </summary>
    internal static string? CannotWrite(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder)) return $"the folder {folder} doesn't exist";
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission denied";
        }
        catch (FileNotFoundException)
        {
            // A folder that takes no new files, such as /proc.
            return $"no file can be made in {folder}";
        }
        catch (IOException e)
        {
            return e.Message.TrimEnd('.');
        }
    }

    private static string LoadingText(Engine engine) =>
        engine.FindComponents<Preload>() is [var preload, ..] ? preload.progress.Content : "(the loading scene is gone)";
}
