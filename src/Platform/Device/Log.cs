namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: information, warning and error lines, to the console and a log file. Safe to
/// call from any thread. Tests see the lines through <see cref="Capture"/>.
/// </summary>
public static class Log
{
    /// <summary>The log file's name in the persistent data directory.</summary>
    public const string FileName = "log.txt";

    private static readonly object _gate = new();
    private static StreamWriter? _file;
    private static bool _console = true;
    private static readonly List<LogCapture> _captures = new();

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
            if (_console)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(message);
            }
            if (_file is not null)
            {
                _file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff "));
                _file.Write(level switch { LogLevel.Info => "I ", LogLevel.Warning => "W ", _ => "E " });
                _file.WriteLine(message);
            }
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

    internal static void Open(string path, bool console)
    {
        lock (_gate)
        {
            _console = console;
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file '{path}' couldn't be opened: {e.Message}");
            }
        }
    }

    internal static void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _console = true;
        }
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

    internal void Add(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.Release(this);
}
