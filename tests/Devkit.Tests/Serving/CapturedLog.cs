/*
 * Collects log messages in memory so that a test can read them or await one. Loggers made by
 * Factory pass each formatted message to Add, which stores it and completes the waits it matches.
 * One lock guards both the messages and the pending waits.
 */
using Microsoft.Extensions.Logging;

namespace Devkit.Tests.Serving;

/// <summary>A logger factory that keeps every message, from any thread, and signals the first one that matches a wait.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _messages = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<(LogLevel, string)> Found)> _waits = [];

    public CapturedLog() => Factory = LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Information));

    public ILoggerFactory Factory { get; }

    /// <summary>Every message so far, in order, with its level.</summary>
    public List<(LogLevel Level, string Message)> Messages
    {
        get
        {
            // Returns a copy, so a caller can enumerate it while other threads go on logging.
            lock (_gate) return [.. _messages];
        }
    }

    /// <summary>The first message, logged already or later, that <paramref name="match"/> takes, with its level.</summary>
    public Task<(LogLevel Level, string Message)> WaitForAsync(Func<string, bool> match)
    {
        // Searching the past messages and registering the wait under one lock leaves no gap in
        // which a matching message could be missed.
        lock (_gate)
        {
            foreach (var entry in _messages)
                if (match(entry.Message)) return Task.FromResult(entry);
            // Add completes this while holding the lock, so continuations must not run inline
            // there.
            var found = new TaskCompletionSource<(LogLevel, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waits.Add((match, found));
            return found.Task;
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private void Add(LogLevel level, string message)
    {
        lock (_gate)
        {
            _messages.Add((level, message));
            // ToList finishes the query first, because the loop removes from the list being
            // filtered.
            foreach (var wait in _waits.Where(w => w.Match(message)).ToList())
            {
                _waits.Remove(wait);
                wait.Found.SetResult((level, message));
            }
        }
    }

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Add(logLevel, formatter(state, exception));
    }
}
