namespace Platform;

/// <summary>
/// The settings store: string values under string keys, kept in an SQLite database in the persistent
/// data directory. Every write is on disk when it returns. The database is opened on first use by a
/// running engine and closed when that engine quits. Safe to call from any thread.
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
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) Database().Set(key, value);
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static string Get(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Database().Get(key) ?? defaultValue;
    }

    public static bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Database().Get(key) is not null;
    }

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public static void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) Database().Delete(key);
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
