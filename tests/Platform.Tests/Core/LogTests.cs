/*
 * Exercises the log from the outside: lines go in through Log's static methods and are read back
 * from the file, the console or a capture. The constructor swaps the process's console writers for
 * string writers and Dispose puts the old ones back, so each test sees only its own console
 * output. Open starts a run's file and keeps it in _file, which Dispose closes before it deletes
 * the temporary folder. The tests cover unprintable text, time and level, failing files and
 * consoles, the change of file between runs, and the size cap.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Platform.Tests.Core;

/// <summary>The log file: what a line holds, failures to write, one file per run and the size cap.</summary>
[Collection("Engine")]  // the console is process-wide
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Only a name with a random part; most tests leave creating the folder to the log.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two hold the real writers
    /// before they are replaced.
    /// </summary>
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _consoleOut = new();
    private readonly StringWriter _consoleError = new();

    public LogTests()
    {
        Console.SetOut(_consoleOut);
        Console.SetError(_consoleError);
    }

    public void Dispose()
    {
        // The file is closed first, since an open file can keep its folder from being deleted.
        _file?.Dispose();
        Console.SetOut(_out);
        Console.SetError(_error);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The file opened last, null until a test calls Open. Disposing it twice must do no harm, as
    /// the test of several runs does so.
    /// </summary>
    private LogFile? _file;

    private string LogPath => Path.Combine(_dir, Log.FileName);

    /// <summary>Starts a run's file as an engine does; the test's lines go there.</summary>
    private void Open(string path, bool console, long maxFileBytes = Log.MaxFileBytes) => _file = Log.Open(path, console, maxFileBytes);

    /// <summary>
    /// Tests call this while the log still has the file open, so a line must have reached the file
    /// by the time the logging call returns.
    /// </summary>
    private static string[] Lines(string path) => File.ReadAllLines(path);

    /// <summary>A file line's text after its time and level.</summary>
    private static string Text(string line) => line[Stamp.Length..];

    /// <summary>
    /// Used for its length alone, 26 characters: 23 for the time, then a space, the level letter
    /// and another space. Warnings and errors have the same width.
    /// </summary>
    private const string Stamp = "yyyy-MM-dd HH:mm:ss.fff I ";

    // The message column is unescaped first: attribute strings can't hold unpaired surrogates.
    [Theory]
    [InlineData(@"file \uD800.png", @"file \uD800.png")]
    [InlineData(@"\uDFFFlow first", @"\uDFFFlow first")]
    [InlineData(@"ends high \uDBFF", @"ends high \uDBFF")]
    [InlineData(@"swapped \uDE42\uD83D pair", @"swapped \uDE42\uD83D pair")]
    [InlineData(@"pair kept \uD83D\uDE42 \uD83D 文字", @"pair kept 🙂 \uD83D 文字")]
    [InlineData(@"plain \\u0041 text", @"plain \u0041 text")]
    public void A_line_is_written_whatever_it_holds_and_later_lines_too(string escapedMessage, string written)
    {
        var message = Regex.Unescape(escapedMessage);
        Open(LogPath, console: true);
        using var capture = Log.Capture();

        Log.Info(message);
        Log.Info("after");

        Assert.Equal(new[] { written, "after" }, Lines(LogPath).Select(Text));
        Assert.Equal(written + Environment.NewLine + "after" + Environment.NewLine, _consoleOut.ToString());
        // The capture gets the message as it was passed; only the file and the console show a lone
        // surrogate as an escape.
        Assert.Equal(new[] { message, "after" }, capture.Infos);
    }

    [Fact]
    public void Each_file_line_carries_its_time_and_level()
    {
        // One second of slack, because the file keeps only milliseconds and a time cut to them
        // could fall just before the start.
        var before = DateTime.Now.AddSeconds(-1);
        Open(LogPath, console: false);

        Log.Info("an info");
        Log.Warning("a warning");
        Log.Error("an error");

        var lines = Lines(LogPath);
        // Skips the 23 characters of the time and one space, which keeps the level letter.
        Assert.Equal(new[] { "I an info", "W a warning", "E an error" }, lines.Select(l => l[24..]));
        foreach (var line in lines)
        {
            var time = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            Assert.InRange(time, before, DateTime.Now);
        }
        Assert.Equal("", _consoleOut.ToString() + _consoleError.ToString());
    }

    [Fact]
    public void A_line_that_cannot_be_written_is_reported_once_and_the_file_is_reopened_by_a_later_line()
    {
        // The log's folder is a regular file: the file can't be opened, as root too.
        var folder = Path.Combine(_dir, "data");
        var path = Path.Combine(folder, Log.FileName);
        Directory.CreateDirectory(_dir);
        File.WriteAllText(folder, "");
        // Opening must not throw although the file can't be made; the failure is only reported.
        Open(path, console: true);
        Log.Info("lost while the folder is a file");
        Log.Warning("lost too");

        // Frees the name for a folder. Where /dev/full is missing nobody creates that folder here,
        // so the log must do it when it tries again.
        File.Delete(folder);
        if (File.Exists("/dev/full"))
        {
            // The file opens but writing to it fails for want of space.
            Directory.CreateDirectory(folder);
            File.CreateSymbolicLink(path, "/dev/full");
            Log.Info("lost on a full device");
            // Removes the link, not the device, so the next line can reach an ordinary file only
            // if the log opens the path afresh.
            File.Delete(path);
        }

        Log.Info("written once it can be");
        Log.Info("and the next");

        // Lines lost during the failure are not written later.
        Assert.Equal(new[] { "written once it can be", "and the next" }, Lines(path).Select(Text));
        // Several lines failed, for two different causes, but the report appears once.
        var report = Assert.Single(_consoleError.ToString().Split(Environment.NewLine), l => l.StartsWith("Log file", StringComparison.Ordinal));
        Assert.Matches($"^Log file '{Regex.Escape(path)}' can't be written: .+", report);
        Assert.Contains("lost too", _consoleError.ToString());
        Assert.Contains("written once it can be", _consoleOut.ToString());
    }

    [Fact]
    public void A_failing_console_stops_neither_the_caller_nor_the_file()
    {
        // Replaces the constructor's string writers; Dispose still restores the real console.
        Console.SetOut(new FailingWriter());
        Console.SetError(new FailingWriter());
        Open(LogPath, console: true);

        Log.Info("to the file");
        Log.Error("this one too");

        Assert.Equal(new[] { "to the file", "this one too" }, Lines(LogPath).Select(Text));
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_keeps_the_one_before()
    {
        var previous = Path.Combine(_dir, "log-prev.txt");
        foreach (var run in new[] { "first", "second", "third" })
        {
            Open(LogPath, console: false);
            Log.Info(run + " run");
            // Ends the run before the next one opens the same path and moves the old file aside.
            _file!.Dispose();
        }

        Assert.Equal(new[] { "third run" }, Lines(LogPath).Select(Text));
        Assert.Equal(new[] { "second run" }, Lines(previous).Select(Text));
        // Only one earlier run is kept: the third run pushed out the first.
        Assert.Equal(new[] { "log-prev.txt", "log.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_run_stops_writing_the_file_at_the_cap_with_one_line_saying_so_and_the_console_goes_on()
    {
        // With a one-byte line break a line takes 26 + 6 + 1 = 33 bytes and the cap is 99 + 16 =
        // 115. Three lines fit, and a fourth would need 132.
        int lineBytes = Stamp.Length + "line 0".Length + Environment.NewLine.Length;
        long cap = 3 * lineBytes + lineBytes / 2;
        Open(LogPath, console: true, maxFileBytes: cap);

        for (int i = 0; i < 6; i++) Log.Info("line " + i);

        var lines = Lines(LogPath);
        Assert.Equal(new[] { "line 0", "line 1", "line 2" }, lines[..3].Select(Text));
        Assert.Equal(4, lines.Length);
        // This closing line is written although it takes the file past the cap; nothing follows
        // it.
        Assert.Contains($"W Log file reached its limit of {cap} bytes", lines[3]);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "line " + i), _consoleOut.ToString().Split(Environment.NewLine)[..6]);
    }

    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// The base class passes its other Write overloads on to this one, so they fail as well.
        /// </summary>
        public override void Write(char value) => throw new IOException("console closed");
        public override void WriteLine(string? value) => throw new IOException("console closed");
    }
}
