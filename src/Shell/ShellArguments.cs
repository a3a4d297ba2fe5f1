namespace TALVOR;

/// <summary>
/// The shell's command line: <c>--frames N</c> runs N frames and exits (headless unless
/// <c>--offscreen</c>); <c>--offscreen</c> draws into a hidden window; <c>--screenshot FILE</c> writes
/// what the window shows after the last frame as a PNG. Without <c>--frames</c> a window opens and the
/// shell runs until it is closed. Other arguments (<c>--data-dir</c>, ...) are left to the engine.
/// </summary>
internal sealed record ShellArguments(int? Frames, bool Offscreen, string? ScreenshotPath)
{
    public bool Headless => Frames is not null && !Offscreen;

    /// <summary>The arguments, or an error text for the user.</summary>
    public static (ShellArguments? Arguments, string? Error) Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        bool offscreen = false;
        string? screenshot = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out int n) || n < 0)
                        return (null, $"--frames needs a whole number of frames, not '{(i + 1 < args.Count ? args[i + 1] : "")}'.");
                    frames = n;
                    i++;
                    break;
                case "--offscreen":
                    offscreen = true;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return (null, "--screenshot needs a file name.");
                    screenshot = args[++i];
                    break;
            }
        }
        if (offscreen && frames is null) return (null, "--offscreen needs --frames N: how many frames to draw before exiting.");
        if (screenshot is not null && (frames is null || !offscreen)) return (null, "--screenshot needs --offscreen --frames N.");
        return (new ShellArguments(frames, offscreen, screenshot), null);
    }
}
