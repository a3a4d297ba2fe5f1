using System.Globalization;
using System.Text;

namespace Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: information, warning and error lines, to the console and a log file. Safe to
/// call from any thread; a line the console or the file can't take is dropped there, never thrown at
/// the caller. Tests see the lines through <see cref="Capture"/>.
/// </summary>
/// <remarks>
/// Where a line goes belongs to the code that logs it: an engine opens its run's file when it starts
/// (<see cref="Open"/>), and every line logged by that run, on its main thread or by work it started
/// (transfers, sockets), goes there. A line logged outside any run goes to the console only. A capture
/// records the lines of the code it was taken in and of the work that code starts, so tests that run
/// side by side don't see each other's lines. A code that can't be encoded (an unpaired surrogate) is
/// written as <c>\uXXXX</c>; the file's form is <see cref="LogFile"/>'s.
/// </remarks>
public static class Log
{
    /// <summary>The log file's name in the persistent data directory.</summary>
    public const string FileName = "log.txt";

    /// <summary>What one run writes to the log file at most; later lines go to the console only.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly AsyncLocal<LogFile?> _output = new();
    private static readonly AsyncLocal<LogCapture[]?> _captures = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error line with its stack.</summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        var text = Escape(message);
        if (_output.Value is { IsOpen: true } file) file.Write(level, text);
        else LogFile.WriteConsole(level, text);
        if (_captures.Value is { } captures)
            foreach (var c in captures) c.Add(level, message);
    }

    /// <summary>Records every line that this code, and the work it starts, logs until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        _captures.Value = [.. _captures.Value ?? [], c];
        return c;
    }

    internal static void Release(LogCapture c)
    {
        c.Closed = true;
        if (_captures.Value is { } list && Array.IndexOf(list, c) >= 0)
            _captures.Value = list.Length == 1 ? null : Array.FindAll(list, x => !ReferenceEquals(x, c));
    }

    /// <summary>
    /// Starts a run's log file at <paramref name="path"/>, keeping the previous run's as
    /// <see cref="PreviousPath"/>: the lines of this code and of the work it starts go there until the
    /// file is disposed. <paramref name="maxFileBytes"/> is for tests.
    /// </summary>
    internal static LogFile Open(string path, bool console, long maxFileBytes = MaxFileBytes)
    {
        var file = new LogFile(path, console, maxFileBytes);
        _output.Value = file;
        return file;
    }

    /// <summary>Ends the lines' way to <paramref name="file"/> in this code (the file itself is closed by its owner).</summary>
    internal static void Detach(LogFile file)
    {
        if (ReferenceEquals(_output.Value, file)) _output.Value = null;
    }

    /// <summary>Where the run before keeps its log: the name with "-prev" added before the extension.</summary>
    internal static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "",
            Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    /// <summary>The text with every unpaired surrogate replaced by "\uXXXX"; the same string when there is none.</summary>
    internal static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !IsUnpaired(text, i)) i += char.IsHighSurrogate(text[i]) ? 2 : 1;
        if (i >= text.Length) return text;

        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        while (i < text.Length)
        {
            if (IsUnpaired(text, i))
            {
                sb.Append("\\u").Append(((int)text[i]).ToString("X4", CultureInfo.InvariantCulture));
                i++;
            }
            else if (char.IsHighSurrogate(text[i]))
            {
                sb.Append(text, i, 2);
                i += 2;
            }
            else sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private static bool IsUnpaired(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        return char.IsLowSurrogate(c);
    }
}

/// <summary>Log lines recorded while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    internal bool Closed { get; set; }

    internal void Add(LogLevel level, string text)
    {
        if (Closed) return;
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.Release(this);
}
