using System.Globalization;

namespace TALVOR;

/// <summary>
/// The shell's command line: <c>--frames N</c> runs N frames on a fixed clock and exits;
/// <c>--until-started SECONDS</c> runs on the real clock until the game's script has started and one
/// more frame has been drawn (exit code 0), or until the time is up (exit code 1). Both run headless
/// unless <c>--offscreen</c> draws them into a hidden window; <c>--screenshot FILE</c> then writes the
/// last frame as a PNG. Without either a window opens and the shell runs until it is closed. Other
/// arguments (<c>--data-dir</c>, ...) are left to the engine.
/// </summary>
internal sealed record ShellArguments(int? Frames, bool Offscreen, string? ScreenshotPath, double? UntilStartedSeconds = null)
{
    /// <summary>The longest <c>--until-started</c> wait taken: one day.</summary>
    public const double MaxUntilStartedSeconds = 24 * 60 * 60;

    /// <summary>Whether the run ends by itself (after its frames, or once the game has started).</summary>
    public bool Unattended => Frames is not null || UntilStartedSeconds is not null;

    public bool Headless => Unattended && !Offscreen;

    /// <summary>The arguments, or an error text for the user.</summary>
    public static (ShellArguments? Arguments, string? Error) Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        double? untilStarted = null;
        bool offscreen = false;
        string? screenshot = null;
        for (int i = 0; i < args.Count; i++)
        {
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        return (null, $"--frames needs a whole number of frames, not '{value}'.");
                    frames = n;
                    i++;
                    break;
                case "--until-started":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || s <= 0 || s > MaxUntilStartedSeconds)
                        return (null, $"--until-started needs a number of seconds above 0 and at most {MaxUntilStartedSeconds}, not '{value}'.");
                    untilStarted = s;
                    i++;
                    break;
                case "--offscreen":
                    offscreen = true;
                    break;
                case "--screenshot":
                    if (value is null || value.StartsWith("--", StringComparison.Ordinal))
                        return (null, "--screenshot needs a file name.");
                    screenshot = value;
                    i++;
                    break;
            }
        }
        if (frames is not null && untilStarted is not null) return (null, "--frames and --until-started can't be used together: choose one way to end the run.");
        bool unattended = frames is not null || untilStarted is not null;
        if (offscreen && !unattended) return (null, "--offscreen needs --frames N or --until-started SECONDS: when to stop drawing and exit.");
        if (screenshot is not null && (!unattended || !offscreen)) return (null, "--screenshot needs --offscreen with --frames N or --until-started SECONDS.");
        return (new ShellArguments(frames, offscreen, screenshot, untilStarted), null);
    }
}
