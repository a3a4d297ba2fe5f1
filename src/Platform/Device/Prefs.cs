namespace Platform.Device;

/// <summary>
/// The settings store: string values under string keys, kept in an SQLite database in the persistent
/// data directory. Every write is on disk when it returns. The database is the running engine's: opened on
/// first use and closed when that engine is disposed. Safe to call from any thread. Keys and values
/// are any valid UTF-16 text: one holding a lone surrogate is refused with an <see cref="ArgumentException"/>,
/// since the database keeps text as UTF-8 and would store it with the surrogate replaced, where it
/// would collide with other keys.
/// </summary>
public static class Prefs
{
    /// <summary>File name of the database in <see cref="App.persistentDataPath"/>.</summary>
    public const string FileName = "prefs.db";

    private static PrefsStore Store => DeviceState.Current.Prefs;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value.</summary>
    public static void Set(string key, string value) => Store.Set(key, value);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public static string Get(string key, string defaultValue = "") => Store.Get(key) ?? defaultValue;

    public static bool Has(string key) => Store.Get(key) is not null;

    /// <summary>Removes <paramref name="key"/> and its value; nothing happens when it is absent.</summary>
    public static void Delete(string key) => Store.Delete(key);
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
