using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TALVOR;

/// <summary>
/// What a command line asks of the shell: <see cref="Frames"/> frames on a fixed clock, or a run on the
/// real clock until the game's script has started (at most <see cref="UntilStartedSeconds"/>), headless
/// unless <see cref="Offscreen"/>; without either a window until it is closed. <see cref="DataDirectory"/>
/// null: the engine's default.
/// </summary>
internal sealed record ShellArguments(int? Frames, bool Offscreen, string? ScreenshotPath, double? UntilStartedSeconds = null,
    string? DataDirectory = null)
{
    /// <summary>The longest <c>--until-started</c> wait taken: one day.</summary>
    public const double MaxUntilStartedSeconds = 24 * 60 * 60;

    /// <summary>Whether the run ends by itself (after its frames, or once the game has started).</summary>
    public bool Unattended => Frames is not null || UntilStartedSeconds is not null;

    public bool Headless => Unattended && !Offscreen;

    /// <summary>The arguments of a command line, or the one line saying what is wrong with it.</summary>
    public static (ShellArguments? Arguments, string? Error) Parse(IReadOnlyList<string> args)
    {
        var command = new ShellCommand(_ => 0);
        var result = command.ParseCommandLine(args);
        return result.Errors.Count > 0 ? (null, ShellCommand.Problem(result)) : (command.Bind(result), null);
    }
}

/// <summary>
/// The shell's command line. <c>--help</c> prints the usage (exit code 0); a command line that can't be
/// run prints one line saying what is wrong, then the usage, to the error output (exit code
/// <see cref="UsageError"/>); otherwise the run is given its <see cref="ShellArguments"/>.
/// </summary>
internal sealed class ShellCommand : RootCommand
{
    public const int UsageError = 2;

    private readonly Option<int?> _frames = Value<int?>("--frames", "N", "Run N frames on a fixed clock, then exit.",
        "a whole number of frames", text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null);

    private readonly Option<double?> _untilStarted = Value<double?>("--until-started", "SECONDS", "Run until the game has started, at most SECONDS.",
        $"a number of seconds above 0 and at most {ShellArguments.MaxUntilStartedSeconds.ToString(CultureInfo.InvariantCulture)}",
        text => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= ShellArguments.MaxUntilStartedSeconds ? s : null);

    private readonly Option<bool> _offscreen = new("--offscreen")
    {
        Description = "Draw --frames or --until-started in a hidden window.",
        Arity = ArgumentArity.Zero,
    };

    private readonly Option<string?> _screenshot = Value<string?>("--screenshot", "FILE", "With --offscreen: write the last frame as a PNG.",
        "a file name", text => text.Length > 0 ? text : null);

    private readonly Option<string?> _dataDirectory = Value<string?>("--data-dir", "DIR", "Keep the cache, settings and log.txt in DIR.",
        "a folder", text => text.Length > 0 ? text : null,
        text => File.Exists(text) ? $"--data-dir '{text}' is a file; give the folder for the cache, settings and log." : null);

    private readonly Func<ShellArguments, int> _run;

    /// <param name="run">The run a good command line starts; its result is the exit code.</param>
    public ShellCommand(Func<ShellArguments, int> run)
        : base("The resident shell: brings the game's resources up to date with the resource server, then runs the game: " +
               "in a window until the window is closed or Ctrl+C, or as --frames or --until-started say. " +
               "The cache, settings and log (log.txt) are kept in the data directory: " +
               $"--data-dir, else ${App.DataDirVariable}, else {DefaultDataDirectory}. Exit code 0, or 1 when the run failed " +
               "(the game did not start in time, or an error: the log says more), or 2 for a command line that can't be run.")
    {
        _run = run;
        HelpName = "Shell";
        foreach (var help in Options.OfType<HelpOption>()) ((HelpAction)help.Action!).MaxWidth = HelpWidth();
        foreach (var option in new Option[] { _frames, _untilStarted, _offscreen, _screenshot, _dataDirectory }) Add(option);
        Validators.Add(command =>
        {
            // A bad value is the problem to show: reading the values runs their parsers, which report it.
            if (BadValue(command, _frames) || BadValue(command, _untilStarted) || BadValue(command, _screenshot) || BadValue(command, _dataDirectory))
                return;
            bool frames = command.GetResult(_frames) is not null, untilStarted = command.GetResult(_untilStarted) is not null;
            bool unattended = frames || untilStarted, offscreen = command.GetResult(_offscreen) is not null;
            if (frames && untilStarted)
                command.AddError("--frames and --until-started can't be used together: choose one way to end the run.");
            else if (offscreen && !unattended)
                command.AddError("--offscreen needs --frames N or --until-started SECONDS: when to stop drawing and exit.");
            else if (command.GetResult(_screenshot) is not null && (!unattended || !offscreen))
                command.AddError("--screenshot needs --offscreen with --frames N or --until-started SECONDS.");
        });
        SetAction(result => _run(Bind(result)));
    }

    /// <summary>Where the data directory is without <c>--data-dir</c> and the environment variable.</summary>
    public static string DefaultDataDirectory => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), BuildInfo.PackageIdentifier);

    /// <summary>Reads a command line as the program does.</summary>
    public ParseResult ParseCommandLine(IReadOnlyList<string> args) => CommandLineReading.Parse(this, args);

    /// <summary>The arguments of a parsed command line without errors.</summary>
    public ShellArguments Bind(ParseResult result) => new(result.GetValue(_frames), result.GetValue(_offscreen), result.GetValue(_screenshot),
        result.GetValue(_untilStarted), result.GetValue(_dataDirectory));

    /// <summary>Runs a command line: the usage, the problem and the usage, or the run; returns the exit code.</summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = ParseCommandLine(args);
        if (result.Action is ParseErrorAction)
        {
            error.WriteLine($"{HelpName}: {Problem(result)}");
            error.WriteLine();
            ParseCommandLine(["--help"]).Invoke(new InvocationConfiguration { Output = error });
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            // The window host handles Ctrl+C and SIGTERM itself.
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>The one error to show: a bad value of an option that was given first, else the first error.</summary>
    public static string Problem(ParseResult result) => CommandLineReading.Problem(result);

    /// <summary>Whether <paramref name="option"/> was given without a value that its parser takes.</summary>
    private static bool BadValue<T>(CommandResult command, Option<T> option)
    {
        if (command.GetResult(option) is not { } given) return false;
        try
        {
            return given.GetValueOrDefault<T>() is null;
        }
        catch (InvalidOperationException)
        {
            // The value's error, now reported.
            return true;
        }
    }

    /// <summary>
    /// An option with one value, read by <paramref name="read"/> (null: not <paramref name="wanted"/>, the
    /// error is "NAME needs WANTED, not 'TEXT'."); <paramref name="problem"/> may refuse a value that reads.
    /// </summary>
    private static Option<T> Value<T>(string name, string helpName, string description, string wanted, Func<string, T> read,
        Func<string, string?>? problem = null) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result =>
        {
            // Missing and repeated values are the parser's to report.
            if (result.Tokens.Count != 1) return default!;
            string text = result.Tokens[0].Value;
            T value = text.StartsWith("--", StringComparison.Ordinal) ? default! : read(text);
            if (value is null) result.AddError($"{name} needs {wanted}, not '{text}'.");
            else if (problem?.Invoke(text) is string refused) result.AddError(refused);
            return value;
        },
    };

    private static int HelpWidth()
    {
        try
        {
            if (!Console.IsOutputRedirected && Console.WindowWidth >= 80) return Console.WindowWidth;
        }
        catch (IOException)
        {
        }
        return 100;
    }
}
