using System.Globalization;
using System.Text;

namespace Platform.Core;

/// <summary>
/// Where one run's log lines go: the console when asked, and the run's log file. Each run starts a new
/// file; the previous run's is kept beside it with "-prev" added to its name (<c>log-prev.txt</c>). File
/// lines are "yyyy-MM-dd HH:mm:ss.fff L text", L being I, W or E; a run writes at most its cap, then
/// says so once. A file that can't be written is reported once on the console and reopened by the next line.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    private static readonly Encoding _encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // One lock for the console too: lines of one run come out whole and in order from any thread.
    private static readonly object _console = new();

    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _toConsole;
    private readonly long _maxFileBytes;
    private FileStream? _file;  // null after a failure until a line reopens it
    private long _fileBytes;
    private bool _full;
    private bool _failureReported;
    private bool _closed;
    private byte[] _buffer = new byte[256];

    internal LogFile(string path, bool console, long maxFileBytes)
    {
        _path = path;
        _toConsole = console;
        _maxFileBytes = maxFileBytes;
        var mode = FileMode.Create;
        var previous = Log.PreviousPath(path);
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

    public bool IsOpen => !_closed;

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_toConsole) WriteConsole(level, text);
            if (!_full && !_closed) WriteFile(level, text);
        }
    }

    /// <summary>Writes a line to the console; a closed or failing console drops it.</summary>
    internal static void WriteConsole(LogLevel level, string text)
    {
        lock (_console)
        {
            try
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(text);
            }
            catch (Exception)
            {
                // The file and the captures still get the line.
            }
        }
    }

    private void WriteFile(LogLevel level, string text)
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

    private bool TryOpenFile(FileMode mode)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Unbuffered: each line reaches the file when it is logged.
            _file = new FileStream(_path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Drops the file, to be reopened by the next line; says so once until a line is written again.</summary>
    private void Fail(Exception e)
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

    /// <summary>Closes the file; later lines of the run go to the console only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            try { _file?.Dispose(); }
            catch (Exception) { }
            _file = null;
        }
        Log.Detach(this);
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
