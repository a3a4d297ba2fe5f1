using Devkit.Serving;
using Microsoft.Extensions.Logging;

namespace Launcher.Bench;

/// <summary>
/// Counts what the devkit's resource server sent, from its request log (one entry per request with the
/// body bytes it wrote, a response cut short included): give <see cref="Logs"/> to the server.
/// </summary>
public sealed class ServedBytes : ILoggerProvider
{
    private long _requests;
    private long _bodyBytes;
    private long _ranges;

    public ServedBytes() => Logs = LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Information));

    public ILoggerFactory Logs { get; }

    /// <summary>The count since the last <see cref="Take"/>, which starts a new one.</summary>
    public (long Requests, long BodyBytes, long Ranges) Take() =>
        (Interlocked.Exchange(ref _requests, 0), Interlocked.Exchange(ref _bodyBytes, 0), Interlocked.Exchange(ref _ranges, 0));

    public ILogger CreateLogger(string categoryName) => categoryName == LocalServers.ResourcesName ? new Counter(this) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose() { }

    private sealed class Counter(ServedBytes owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (state is not IReadOnlyList<KeyValuePair<string, object?>> fields) return;
            long? bytes = null;
            int status = 0;
            foreach (var (key, value) in fields)
            {
                if (key == "Bytes" && value is long b) bytes = b;
                if (key == "Status" && value is int s) status = s;
            }
            if (bytes is not long sent) return;
            Interlocked.Increment(ref owner._requests);
            Interlocked.Add(ref owner._bodyBytes, sent);
            if (status == 206) Interlocked.Increment(ref owner._ranges);
        }
    }
}
