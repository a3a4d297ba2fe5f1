using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The settings store: string values under string keys, kept in an SQLite database in the persistent
/// data directory. Every write is on disk when it returns. The database is opened on first use by a
/// running engine and closed when that engine quits. Safe to call from any thread. Keys and values
/// are any valid UTF-16 text: one holding a lone surrogate is refused with an <see cref="ArgumentException"/>,
/// since the database keeps text as UTF-8 and would store it with the surrogate replaced, where it
/// would collide with other keys.
/// </summary>
public static class Prefs
{
    /// <summary>File name of the database in <see cref="App.persistentDataPath"/>.</summary>
    public const string FileName = "prefs.db";

    private static readonly object _gate = new();
    private static PrefsDatabase? _database;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value.</summary>
    public static void Set(string key, string value)
    {
        CheckText(key);
        CheckText(value);
        lock (_gate) Database().Set(key, value);
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static string Get(string key, string defaultValue = "")
    {
        CheckText(key);
        lock (_gate) return Database().Get(key) ?? defaultValue;
    }

    public static bool Has(string key)
    {
        CheckText(key);
        lock (_gate) return Database().Get(key) is not null;
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public static void Delete(string key)
    {
        CheckText(key);
        lock (_gate) Database().Delete(key);
    }

    private static void CheckText(string text, [CallerArgumentExpression(nameof(text))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        int at = Utf16Text.IndexOfLoneSurrogate(text);
        if (at >= 0)
            throw new ArgumentException($"The settings {name} is not valid UTF-16 text: it holds a lone surrogate (U+{(int)text[at]:X4}) at index {at}.", name);
    }

    /// <summary>The database of the running engine, opened on first use.</summary>
    private static PrefsDatabase Database()
    {
        var engine = Engine.Current;
        if (_database is { } db && ReferenceEquals(db.Engine, engine)) return db;
        _database?.Dispose();
        _database = null;
        db = new PrefsDatabase(engine, Path.Combine(App.persistentDataPath, FileName));
        engine.Quitting += () => Close(db);
        return _database = db;
    }

    private static void Close(PrefsDatabase db)
    {
        lock (_gate)
        {
            db.Dispose();
            if (ReferenceEquals(_database, db)) _database = null;
        }
    }
}

/// <summary>Checks of UTF-16 text for what can't be turned into UTF-8 and back unchanged.</summary>
internal static class Utf16Text
{
    /// <summary>The index of the first surrogate that is not part of a pair; -1 when the text is valid UTF-16.</summary>
    public static int IndexOfLoneSurrogate(ReadOnlySpan<char> text)
    {
        int at = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (at < 0) return -1;
        for (int i = at; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return i;
        }
        return -1;
    }
}
