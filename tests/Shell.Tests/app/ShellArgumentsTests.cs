/*
 * Drives ShellCommand.Run with a callback that records the arguments instead of starting the
 * shell, then compares exit code, output and error text with a one-string expectation. The prefix
 * of that string selects one of three checks: refusal, help or parsed values. A second test covers
 * Program.CannotWrite, the check of a screenshot path. Both put the paths of a temporary folder
 * into their rows through Expand.
 */
using System.Globalization;
using TALVOR;

namespace Shell.Tests.app;

/// <summary>
/// The shell's command line, through the program's own entry with the run replaced. A row expects the
/// arguments the run gets ("Name=value; ..."), "usage: PART|PART" (the help, exit code 0), or
/// "error: TEXT" (the one line before the usage, exit code 2). {file} is a file, {dir} a folder.
/// </summary>
public sealed class ShellArgumentsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so each row gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shell-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new string[0], "Frames=; UntilStartedSeconds=; Offscreen=False; ScreenshotPath=; DataDirectory=; Headless=False; Unattended=False")]
    [InlineData(new[] { "--frames", "3" }, "Frames=3; Headless=True")]
    [InlineData(new[] { "--frames=0", "--data-dir", "{dir}" }, "Frames=0; DataDirectory={dir}")]
    [InlineData(new[] { "--offscreen", "--frames", "30", "--screenshot", "shot.png" }, "Frames=30; Offscreen=True; ScreenshotPath=shot.png; Headless=False")]
    [InlineData(new[] { "--until-started", ".5", "--offscreen", "--offscreen" }, "UntilStartedSeconds=0.5; Offscreen=True; Unattended=True; Headless=False")]
    [InlineData(new[] { "--until-started", "86400", "--data-dir={dir}/new" }, "UntilStartedSeconds=86400; DataDirectory={dir}/new; Headless=True")]
    [InlineData(new[] { "--help" }, "usage: Usage:|Shell [options]|--frames <N>|--until-started <SECONDS>|--offscreen|--screenshot <FILE>|--data-dir <DIR>|$SHELL_DATA_DIR")]
    [InlineData(new[] { "-h", "--bogus" }, "usage: Shell [options]")]
    [InlineData(new[] { "--frames" }, "error: Required argument missing for option: '--frames'.")]
    [InlineData(new[] { "--frames", "many" }, "error: --frames needs a whole number of frames, not 'many'.")]
    [InlineData(new[] { "--frames", "-1" }, "error: --frames needs a whole number of frames, not '-1'.")]
    [InlineData(new[] { "--frames", "2147483648" }, "error: --frames needs a whole number of frames, not '2147483648'.")]
    [InlineData(new[] { "--frames", "--offscreen" }, "error: --frames needs a whole number of frames, not '--offscreen'.")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "error: Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--until-started", "0" }, "error: --until-started needs a number of seconds above 0 and at most 86400, not '0'.")]
    [InlineData(new[] { "--until-started", "86400.5" }, "error: --until-started needs a number of seconds above 0 and at most 86400, not '86400.5'.")]
    [InlineData(new[] { "--until-started", "1e3" }, "error: --until-started needs a number of seconds above 0 and at most 86400, not '1e3'.")]
    [InlineData(new[] { "--frames", "2", "--until-started", "5" }, "error: --frames and --until-started can't be used together: choose one way to end the run.")]
    [InlineData(new[] { "--offscreen" }, "error: --offscreen needs --frames N or --until-started SECONDS: when to stop drawing and exit.")]
    [InlineData(new[] { "--offscreen", "yes", "--frames", "1" }, "error: Unrecognized command or argument 'yes'.")]
    [InlineData(new[] { "--frames", "2", "--screenshot", "a.png" }, "error: --screenshot needs --offscreen with --frames N or --until-started SECONDS.")]
    [InlineData(new[] { "--offscreen", "--frames", "2", "--screenshot" }, "error: Required argument missing for option: '--screenshot'.")]
    [InlineData(new[] { "--screenshot", "" }, "error: --screenshot needs a file name, not ''.")]
    [InlineData(new[] { "--data-dir=" }, "error: --data-dir needs a folder, not ''.")]
    [InlineData(new[] { "--data-dir", "{file}" }, "error: --data-dir '{file}' is a file; give the folder for the cache, settings and log.")]
    [InlineData(new[] { "--frame", "3" }, "error: Unrecognized command or argument '--frame'.")]
    [InlineData(new[] { "@args.txt" }, "error: Unrecognized command or argument '@args.txt'.")]
    public void Command_lines_are_read_as_the_program_reads_them(string[] args, string expected)
    {
        // Must exist before the run, because the "--data-dir {file}" row is refused only when the
        // path is a file.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        // Stays null unless the command reaches the callback, which is how the checks below tell
        // that no run was started.
        ShellArguments? ran = null;
        var output = new StringWriter();
        var error = new StringWriter();
        int exitCode = new ShellCommand(arguments =>
        {
            ran = arguments;
            // Becomes the exit code of a successful command line, so the last branch expects 0.
            return 0;
        }).Run(args.Select(Expand).ToArray(), output, error);

        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            // The error comes first, then an empty line, then the usage; lines[1] is that empty
            // line.
            var lines = error.ToString().Split(Environment.NewLine);
            Assert.Equal((ShellCommand.UsageError, "Shell: " + Expand(expected["error: ".Length..]), ""), (exitCode, lines[0], lines[1]));
            Assert.Contains("Usage:", lines);
            // A refused command line starts no run and leaves standard output empty, so everything
            // goes to the error writer.
            Assert.Equal((null, ""), (ran, output.ToString()));
        }
        else if (expected.StartsWith("usage: ", StringComparison.Ordinal))
        {
            // Asking for help is a success: exit code 0, nothing on the error writer, and no run.
            Assert.Equal((0, null, ""), (exitCode, ran, error.ToString()));
            foreach (var part in expected["usage: ".Length..].Split('|')) Assert.Contains(part, output.ToString());
        }
        else
        {
            Assert.Equal((0, "", ""), (exitCode, output.ToString(), error.ToString()));
            // Only the properties a row names are compared, so a row can leave out those it has no
            // interest in.
            foreach (var pair in expected.Split("; "))
            {
                // Cuts at the first equals sign: "DataDirectory={dir}/new" gives the name
                // DataDirectory and the value "{dir}/new", which Expand then completes.
                var (name, value) = (pair[..pair.IndexOf('=')], Expand(pair[(pair.IndexOf('=') + 1)..]));
                // The name must match a public property exactly; a misspelt one gives null here
                // and fails the row with an exception.
                var actual = typeof(ShellArguments).GetProperty(name)!.GetValue(ran);
                // The name is in both tuples so that a failure shows which property differs. The
                // invariant culture keeps 0.5 from becoming "0,5" on some machines, and null
                // counts as "", as in "Frames=".
                Assert.Equal((name, value), (name, Convert.ToString(actual, CultureInfo.InvariantCulture) ?? ""));
            }
        }
    }

    /// <summary>Why a screenshot can't be written to a path ("" when it can); the check leaves the path as it found it.</summary>
    [Theory]
    [InlineData("{dir}/new.png", "")]
    [InlineData("{file}", "")]
    [InlineData("{dir}/missing/new.png", "the folder {dir}/missing doesn't exist")]
    [InlineData("{dir}", "it is a folder")]
    [InlineData("/proc/new.png", "no file can be made in /proc")]
    public void A_screenshot_path_is_checked_before_the_run(string path, string expected)
    {
        // Content that can be recognised later, to show that checking an existing file doesn't
        // empty it.
        File.WriteAllText(Path.Combine(_dir, "file"), "kept");
        path = Expand(path);
        // Taken before the check, since File.Exists is false both for a new path and for a folder.
        bool existed = File.Exists(path);

        // CannotWrite returns null for a usable path, which the rows write as "". The /proc row
        // relies on Linux, where that folder exists but takes no new files.
        Assert.Equal(Expand(expected), TALVOR.Program.CannotWrite(path) ?? "");
        // For "{dir}/new.png" this fails if the check leaves a trial file behind.
        Assert.Equal(existed, File.Exists(path));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "file")));
    }

    /// <summary>
    /// Applied to arguments and expectations alike, because the folder's name is different for each
    /// row.
    /// </summary>
    private string Expand(string text) => text.Replace("{file}", Path.Combine(_dir, "file")).Replace("{dir}", _dir);
}
