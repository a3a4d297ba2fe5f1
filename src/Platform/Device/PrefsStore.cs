/*
 * Puts one lock around a PrefsDatabase, whose shared commands allow one call at a time. Set, Get
 * and Delete check their text before taking the lock, then go through Database(), which opens the
 * file on first need. Dispose takes the same lock, so it waits for a running call, and later calls
 * throw.
 */
using System.Runtime.CompilerServices;

namespace Platform.Device;

/// <summary>One engine's settings store (<see cref="Prefs"/> uses the running engine's): the database is opened on first use.</summary>
internal sealed class PrefsStore : IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private PrefsDatabase? _database;
    private bool _disposed;

    public PrefsStore(string path) { _path = path; }

    public void Set(string key, string value)
    {
        CheckText(key);
        CheckText(value);
        lock (_gate) Database().Set(key, value);
    }

    public string? Get(string key)
    {
        CheckText(key);
        lock (_gate) return Database().Get(key);
    }

    public void Delete(string key)
    {
        CheckText(key);
        lock (_gate) Database().Delete(key);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _database?.Dispose();
            _database = null;
        }
    }

    private PrefsDatabase Database()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Call only with _gate held, or two threads could each open a connection. If opening
        // throws, the field stays null and the next call tries again.
        return _database ??= new PrefsDatabase(_path);
    }

    private static void CheckText(string text, [CallerArgumentExpression(nameof(text))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        int at = Utf16Text.IndexOfLoneSurrogate(text);
        if (at >= 0)
            throw new ArgumentException($"The settings {name} is not valid UTF-16 text: it holds a lone surrogate (U+{(int)text[at]:X4}) at index {at}.", name);
    }
}
