using System.Globalization;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Devkit.CommandLine;

/// <summary>
/// Writes each log entry as one line: the time, the category, the level unless it is information,
/// and the message; an error's exception follows in full, a warning's only by its message.
/// </summary>
internal sealed class LineLogger(TextWriter output) : ILoggerProvider
{
    private readonly Lock _gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private void Write(string line)
    {
        lock (_gate) output.WriteLine(line);
    }

    private sealed class Logger(LineLogger owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string level = logLevel == LogLevel.Information ? "" : logLevel.ToString().ToLowerInvariant() + ": ";
            string line = $"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {category} {level}{formatter(state, exception)}";
            if (exception is not null) line += logLevel >= LogLevel.Error ? Environment.NewLine + exception : ": " + exception.Message;
            owner.Write(line);
        }
    }
}
