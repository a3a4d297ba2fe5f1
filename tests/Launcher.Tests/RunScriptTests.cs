/*
 * Runs a copy of the run script under bash in a temporary checkout and checks its exit code, its
 * output and the lock file. The constructor lays out the folders and puts a fake dotnet first on
 * the path, so nothing is really built and the arguments meant for the shell are echoed back. Run
 * starts the script from a separate caller folder and returns both streams as lines. Where the
 * shell's own parser knows the options too, the results are also compared with
 * ShellArguments.Parse, which keeps the two in agreement.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using TALVOR;

namespace Launcher.Tests;

/// <summary>
/// <c>./run</c>'s command line and its lock, on a copy of the script in a folder of the test's, with
/// a stand-in for dotnet on the path: builds and packs make what the script copies, serve prints its
/// ready line and waits, and the shell prints the arguments it was given and the lock's content.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    private readonly string _checkout = Directory.CreateTempSubdirectory("run-script-").FullName;
    private readonly string _caller;
    /// <summary>
    /// Processes made by Start, kept so that Dispose can end a lock holder that is still sleeping.
    /// </summary>
    private readonly List<Process> _started = [];

    public RunScriptTests()
    {
        File.Copy(Path.Combine(RepositoryRoot(), "run"), Path.Combine(_checkout, "run"));
        Directory.CreateDirectory(Path.Combine(_checkout, "tools"));
        File.WriteAllText(Path.Combine(_checkout, "tools", "ensure-display.sh"), "");
        // This also creates .local/run, where the lock test writes run.pid before the script has
        // run.
        Directory.CreateDirectory(Path.Combine(_checkout, ".local", "run", "server"));
        var dotnet = Path.Combine(_checkout, "bin", "dotnet");
        Directory.CreateDirectory(Path.GetDirectoryName(dotnet)!);
        // The case looks at the first two arguments; ${2-} gives an empty text when there is no
        // second one, even if unset variables are errors. A call that matches no pattern succeeds
        // silently. exec makes sleep take over the server's process id, so killing that id leaves
        // no sleep behind. ${*:2} drops the path of the dll and prints only the shell's arguments.
        // The raw string loses its indentation, which puts #! at the very start of the file, as
        // the system requires.
        File.WriteAllText(dotnet, """
            #!/usr/bin/env bash
            case "$1 ${2-}" in
              "build "*) mkdir -p src/Shell/app/bin/Release/net10.0 ;;
              *Devkit.dll" pack") mkdir -p .local/run/packaged .local/run/server ;;
              *Devkit.dll" serve") echo "Press Ctrl+C to stop."; exec sleep 60 ;;
              *Shell.App.dll*) echo "shell: ${*:2}"; echo "lock: $(cat .local/run/run.pid)" ;;
            esac
            """);
        // A newly written file has no execute permission, and the search along the path needs one
        // to pick it.
        File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Kept apart from the folder of the script so that the base of a relative path shows:
        // "--data-dir data" must become {caller}/data, while the default stays .local/run/data.
        _caller = Directory.CreateDirectory(Path.Combine(_checkout, "elsewhere")).FullName;
        // Used by the row that gives a file as the data directory; not-data below is a folder with
        // content but no log.txt, which --fresh must refuse to empty.
        File.WriteAllText(Path.Combine(_caller, "file"), "");
        File.WriteAllText(Directory.CreateDirectory(Path.Combine(_caller, "not-data")).FullName + "/notes.txt", "");
    }

    public void Dispose()
    {
        foreach (var process in _started)
        {
            // The process from Ended is over by now; the sleeping ones would otherwise live on for
            // up to a minute.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        Directory.Delete(_checkout, recursive: true);
    }

    /// <summary>
    /// A row expects what the shell is started with ("shell: ARGUMENTS"), "usage" (exit code 0), "error:
    /// TEXT" (the line before the usage, exit code 2; the shell says the same of its own options) or
    /// "fails: TEXT" (exit code 1). {caller} is the folder ./run is started from.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "shell: --data-dir .local/run/data")]
    [InlineData(new[] { "--frames", "3" }, "shell: --data-dir .local/run/data --frames 3")]
    [InlineData(new[] { "--fresh", "--pack", "--mver 9.0", "--serve=--throttle 2000", "--until-started", ".5" }, "shell: --data-dir .local/run/data --until-started .5")]
    [InlineData(new[] { "--offscreen", "--frames=30", "--screenshot", "shot.png", "--data-dir", "data" },
        "shell: --data-dir {caller}/data --frames 30 --offscreen --screenshot {caller}/shot.png")]
    [InlineData(new[] { "-h" }, "usage")]
    [InlineData(new[] { "--frames", "many", "--help" }, "usage")]
    [InlineData(new[] { "--frames" }, "error: Required argument missing for option: '--frames'.")]
    [InlineData(new[] { "--frames", "many" }, "error: --frames needs a whole number of frames, not 'many'.")]
    [InlineData(new[] { "--frames", "2147483648" }, "error: --frames needs a whole number of frames, not '2147483648'.")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "error: Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--until-started", "86400.5" }, "error: --until-started needs a number of seconds above 0 and at most 86400, not '86400.5'.")]
    [InlineData(new[] { "--until-started", "0.0" }, "error: --until-started needs a number of seconds above 0 and at most 86400, not '0.0'.")]
    [InlineData(new[] { "--frames", "2", "--until-started", "5" }, "error: --frames and --until-started can't be used together: choose one way to end the run.")]
    [InlineData(new[] { "--offscreen" }, "error: --offscreen needs --frames N or --until-started SECONDS: when to stop drawing and exit.")]
    [InlineData(new[] { "--offscreen=yes", "--frames", "1" }, "error: Unrecognized command or argument 'yes'.")]
    [InlineData(new[] { "--frames", "2", "--screenshot", "a.png" }, "error: --screenshot needs --offscreen with --frames N or --until-started SECONDS.")]
    [InlineData(new[] { "--offscreen", "--frames", "2", "--screenshot", "--bogus" }, "error: --screenshot needs a file name, not '--bogus'.")]
    [InlineData(new[] { "--data-dir", "{caller}/file" }, "error: --data-dir '{caller}/file' is a file; give the folder for the cache, settings and log.")]
    [InlineData(new[] { "--frame", "3" }, "error: Unrecognized command or argument '--frame'.")]
    [InlineData(new[] { "extra" }, "error: Unrecognized command or argument 'extra'.")]
    [InlineData(new[] { "--serve" }, "error: Required argument missing for option: '--serve'.")]
    [InlineData(new[] { "--publish-update", "x" }, "error: --publish-update takes a version number, not 'x'.")]
    [InlineData(new[] { "--publish-update", "2", "--fresh" }, "error: --publish-update goes alone: ./run --publish-update [VERSION].")]
    [InlineData(new[] { "--fresh", "--data-dir", "not-data" }, "error: --fresh would empty '{caller}/not-data', which holds no log.txt: it is not a shell data directory.")]
    [InlineData(new[] { "--offscreen", "--frames", "1", "--screenshot", "missing/shot.png" },
        "fails: can't write the screenshot to '{caller}/missing/shot.png': the folder {caller}/missing doesn't exist.")]
    public void Command_lines_are_checked_before_anything_is_built(string[] args, string expected)
    {
        // Attribute values must be constants, so the temporary folder, known only at run time, is
        // filled in here and in the expected text.
        args = args.Select(a => a.Replace("{caller}", _caller)).ToArray();
        var (exitCode, output, error, _) = Run(args);
        expected = expected.Replace("{caller}", _caller);

        if (expected.StartsWith("shell: ", StringComparison.Ordinal))
        {
            Assert.True(exitCode == 0, string.Join("\n", error));
            Assert.Contains(expected, output);
            // What the script hands on must also be accepted by the shell's parser. Splitting at
            // spaces rebuilds the arguments as long as none contains a space itself.
            Assert.Null(ShellArguments.Parse(expected["shell: ".Length..].Split(' ')).Error);
        }
        else if (expected == "usage")
        {
            Assert.Equal((0, "Usage: ./run [OPTIONS]"), (exitCode, output[0]));
            foreach (var option in new[] { "--fresh", "--data-dir DIR", "--pack", "--serve", "--frames N", "--until-started SECONDS", "--offscreen", "--screenshot FILE", "--publish-update" })
                Assert.Contains(output, line => line.StartsWith("  " + option, StringComparison.Ordinal));
        }
        else if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            string problem = expected["error: ".Length..];
            // Exit code 2 marks a bad command line. The problem comes first, then an empty line,
            // then the usage.
            Assert.Equal((2, "./run: " + problem, ""), (exitCode, error[0], error[1]));
            Assert.Contains("Usage: ./run [OPTIONS]", error);
            // No build log means that the refusal came before the build began.
            Assert.False(File.Exists(Path.Combine(_checkout, ".local", "run", "build.log")));
            // These four options belong to the script alone, so the shell's parser can't give the
            // same message for them. The other error rows must match it word for word.
            if (!args.Any(a => a is "--fresh" or "--pack" or "--serve" or "--publish-update"))
                Assert.Equal(problem, ShellArguments.Parse(args).Error);
        }
        else
        {
            // Exit code 1 marks a valid command line that can't be carried out, such as a
            // screenshot into a folder that doesn't exist.
            Assert.Equal((1, "./run: " + expected["fails: ".Length..]), (exitCode, error[0]));
        }
    }

    /// <summary>
    /// With a lock held by a running process, by one that is gone, or none: a second ./run is refused
    /// and changes nothing, while help and --publish-update go on; a lock of a process that is gone is
    /// taken over. "lock" is the line the shell prints; the lock is released at the end.
    /// </summary>
    [Theory]
    [InlineData("running", new string[0], "fails: already running (pid {holder}); stop it first (close its window, or Ctrl+C in its terminal).")]
    [InlineData("running", new[] { "--frames", "1" }, "fails: already running (pid {holder}); stop it first (close its window, or Ctrl+C in its terminal).")]
    [InlineData("running", new[] { "--help" }, "Usage: ./run [OPTIONS]")]
    [InlineData("running", new[] { "--publish-update" }, "Published the demo game's version 2 (resources ")]
    [InlineData("gone", new[] { "--frames", "1" }, "lock: {self}")]
    [InlineData("none", new string[0], "lock: {self}")]
    public void One_run_at_a_time(string holder, string[] args, string expected)
    {
        var lockFile = Path.Combine(_checkout, ".local", "run", "run.pid");
        // A live sleep holds the lock, or it names a process that has already ended, or there is
        // no lock file at all.
        string? holderId = holder switch
        {
            "running" => Start("sleep", "60").Id.ToString(),
            "gone" => Ended(),
            _ => null,
        };
        if (holderId is not null) File.WriteAllText(lockFile, holderId + "\n");

        var (exitCode, output, error, self) = Run(args);
        // {self} is the id of the bash that runs the script, so the lock must name the script and
        // not a child. With no holder, holderId is null, which Replace treats as empty text, and
        // that row has no {holder}.
        expected = expected.Replace("{holder}", holderId).Replace("{self}", self.ToString());

        if (expected.StartsWith("fails: ", StringComparison.Ordinal))
        {
            Assert.Equal((1, "./run: " + expected["fails: ".Length..]), (exitCode, error[0]));
            Assert.False(File.Exists(Path.Combine(_checkout, ".local", "run", "build.log")));
        }
        else
        {
            Assert.True(exitCode == 0, string.Join("\n", error));
            // Comparing only the start lets the publishing row leave out the resource version that
            // follows "(resources ".
            Assert.Contains(output, line => line.StartsWith(expected, StringComparison.Ordinal));
        }
        // A running holder's lock must survive unchanged, even after help or publishing. In the
        // other cases the script's own lock must be gone once it exits.
        Assert.Equal(holder == "running" ? holderId + "\n" : null, File.Exists(lockFile) ? File.ReadAllText(lockFile) : null);
    }

    /// <summary>Runs the copy of ./run from the caller's folder; Id is its process id.</summary>
    private (int ExitCode, string[] Output, string[] Error, int Id) Run(string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = _caller,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // As an argument to bash the script needs no execute permission, and the started process
        // is the script's own.
        start.ArgumentList.Add(Path.Combine(_checkout, "run"));
        // Each entry arrives as one argument, so "--mver 9.0" reaches the script unsplit, with its
        // space.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The fake dotnet has to come before an installed one, while bash, sleep and the other
        // tools are still found behind it.
        start.Environment["PATH"] = Path.Combine(_checkout, "bin") + ":" + start.Environment["PATH"];
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // full pipe would block the script and WaitForExit would not return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, Lines(output.Result), Lines(error.Result), process.Id);
    }

    private Process Start(string program, params string[] args)
    {
        var process = Process.Start(program, args);
        _started.Add(process);
        return process;
    }

    /// <summary>The id of a process that has ended.</summary>
    private string Ended()
    {
        // Waiting for the end matters: an id taken earlier could still belong to a live process
        // and would look like a held lock.
        var process = Start("true");
        process.WaitForExit();
        return process.Id.ToString();
    }

    /// <summary>
    /// Empty lines are kept because the error rows check the blank second line; even empty output
    /// gives one element, so index 0 exists.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.None);

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first one that holds both files. Above the
        // root Parent is null, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !(File.Exists(Path.Combine(folder.FullName, "run")) && File.Exists(Path.Combine(folder.FullName, "Shell.slnx"))))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The tests are not inside the repository.");
    }
}
