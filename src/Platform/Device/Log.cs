using System.Globalization;
using System.Text;

namespace Platform;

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
/// Each run starts a new file; the previous run's is kept beside it with "-prev" added to its name
/// (<c>log-prev.txt</c>). File lines are "yyyy-MM-dd HH:mm:ss.fff L text", L being I, W or E. A code
/// that can't be encoded (an unpaired surrogate) is written as <c>\uXXXX</c>.
/// </remarks>
public static class Log
{
    /// <summary>The log file's name in the persistent data directory.</summary>
    public const string FileName = "log.txt";

    /// <summary>What one run writes to the log file at most; later lines go to the console only.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    private static readonly object _gate = new();
    private static readonly Encoding _encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly List<LogCapture> _captures = new();
    private static bool _console = true;

    // The file of the run: null when the log has no file. _file is null after a failure until a line reopens it.
    private static string? _path;
    private static FileStream? _file;
    private static long _maxFileBytes = MaxFileBytes;
    private static long _fileBytes;
    private static bool _full;
    private static bool _failureReported;
    private static byte[] _buffer = new byte[256];

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error line with its stack.</summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        LogCapture[] captures;
        lock (_gate)
        {
            var text = Escape(message);
            if (_console) WriteConsole(level, text);
            if (_path is not null && !_full) WriteFile(level, text);
            captures = _captures.Count == 0 ? Array.Empty<LogCapture>() : _captures.ToArray();
        }
        foreach (var c in captures) c.Add(level, message);
        Logged?.Invoke(level, message);
    }

    /// <summary>Records every line logged until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (_gate) _captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (_gate) _captures.Remove(c);
    }

    /// <summary>
    /// Starts the run's log file at <paramref name="path"/>, keeping the previous run's as
    /// <see cref="PreviousPath"/>. <paramref name="maxFileBytes"/> is for tests.
    /// </summary>
    internal static void Open(string path, bool console, long maxFileBytes = MaxFileBytes)
    {
        lock (_gate)
        {
            CloseFile();
            _console = console;
            _path = path;
            _maxFileBytes = maxFileBytes;
            var mode = FileMode.Create;
            var previous = PreviousPath(path);
            try
            {
                if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            }
            catch (Exception e)
            {
                // Keeping what is there matters more than one file per run.
                mode = FileMode.Append;
                Report($"Log file '{path}' couldn't be renamed to '{previous}', this run is added to its end: {e.Message}");
            }
            TryOpenFile(mode);
        }
    }

    internal static void Close()
    {
        lock (_gate)
        {
            CloseFile();
            _console = true;
        }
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

    private static void WriteConsole(LogLevel level, string text)
    {
        try
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(text);
        }
        catch (Exception)
        {
            // A closed or failing console: the file and the captures still get the line.
        }
    }

    private static void WriteFile(LogLevel level, string text)
    {
        var stamp = DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        var line = stamp + LevelLetter(level) + " " + text + Environment.NewLine;
        int n = _encoding.GetByteCount(line);
        if (_fileBytes + n > _maxFileBytes)
        {
            _full = true;
            line = stamp + "W Log file reached its limit of " + Size(_maxFileBytes) + "; later lines of this run are not written to it." + Environment.NewLine;
            n = _encoding.GetByteCount(line);
        }
        if (_file is null && !TryOpenFile(FileMode.Append)) return;
        try
        {
            if (_buffer.Length < n) _buffer = new byte[Math.Max(n, _buffer.Length * 2)];
            _encoding.GetBytes(line, 0, line.Length, _buffer, 0);
            _file!.Write(_buffer, 0, n);
            _fileBytes += n;
            _failureReported = false;
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static bool TryOpenFile(FileMode mode)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Unbuffered: each line reaches the file when it is logged.
            _file = new FileStream(_path!, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Drops the file, to be reopened by the next line; says so once until a line is written again.</summary>
    private static void Fail(Exception e)
    {
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
        if (_failureReported) return;
        _failureReported = true;
        Report($"Log file '{_path}' can't be written: {e.Message}");
    }

    private static void Report(string message)
    {
        try { Console.Error.WriteLine(message); }
        catch (Exception) { }
    }

    private static void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
        _path = null;
        _fileBytes = 0;
        _full = false;
        _failureReported = false;
        _maxFileBytes = MaxFileBytes;
    }

    private static char LevelLetter(LogLevel level) => level switch
    {
        LogLevel.Info => 'I',
        LogLevel.Warning => 'W',
        _ => 'E',
    };

    private static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes} bytes";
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

    internal void Add(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.Release(this);
}
