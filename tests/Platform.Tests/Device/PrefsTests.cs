/*
 * Checks the key-value store behind Prefs, which keeps its data in an SQLite file inside the
 * engine's data directory. Prefs is static and works on the running engine, so each test opens an
 * engine scope before using it, except the one that expects a refusal. Tests about persistence
 * pass their own directory to several scopes in turn.
 */
using Microsoft.Data.Sqlite;
using Tests.Common;

namespace Platform.Tests.Device;

public sealed class PrefsTests
{
    /// <summary>
    /// Only builds a unique path. Nothing is created until an engine starts on it, and the test
    /// that asked for it deletes it.
    /// </summary>
    private static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "shell-prefs-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("name", "value")]
    [InlineData("", "a value under the empty key")]
    [InlineData("empty value", "")]
    [InlineData("文字", "值 🙂 \n second line")]
    [InlineData("key'); DROP TABLE prefs; --", "'; DELETE FROM prefs; --")]
    public void Set_values_are_read_back_exactly(string key, string value)
    {
        using var scope = new EngineScope();
        // A second entry shows that writing the tested key, even one holding SQL text, leaves
        // other rows alone.
        Prefs.Set("other", "kept");

        Prefs.Set(key, value);

        Assert.True(Prefs.Has(key));
        Assert.Equal(value, Prefs.Get(key, "default"));
        Assert.Equal("kept", Prefs.Get("other"));
    }

    [Fact]
    public void Get_has_and_delete_follow_what_is_stored()
    {
        using var scope = new EngineScope();
        Assert.False(Prefs.Has("k"));
        Assert.Equal("", Prefs.Get("k"));
        Assert.Equal("fallback", Prefs.Get("k", "fallback"));
        // Deleting a key that was never stored must not throw.
        Prefs.Delete("k");

        Prefs.Set("k", "1");
        // The second Set replaces the first, so one key holds one value.
        Prefs.Set("k", "2");
        Assert.Equal("2", Prefs.Get("k"));
        // Keys are case-sensitive: "k" is stored, "K" is not.
        Assert.False(Prefs.Has("K"));

        Prefs.Delete("k");
        Assert.False(Prefs.Has("k"));
        Assert.Equal("fallback", Prefs.Get("k", "fallback"));
    }

    [Fact]
    public void A_write_is_in_the_database_file_when_it_returns()
    {
        using var scope = new EngineScope();
        Prefs.Set("saved", "on disk");

        var path = Path.Combine(scope.DataDirectory, Prefs.FileName);
        // A separate connection sees only what has been committed. Read-only mode can't create a
        // missing file, and without pooling the file handle closes on dispose instead of lingering
        // past the test.
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        reader.Open();
        using var query = reader.CreateCommand();
        query.CommandText = "SELECT value FROM prefs WHERE key = 'saved'";
        Assert.Equal("on disk", query.ExecuteScalar());
    }

    [Fact]
    public void Values_written_by_one_run_are_read_by_the_next()
    {
        string data = NewDataDirectory();
        try
        {
            using (new EngineScope(data))
            {
                Prefs.Set("kept", "from the first run");
                Prefs.Set("removed", "x");
                Prefs.Delete("removed");
            }
            // The scope leaves a directory it was given in place when disposed; this second run
            // relies on that, and so the test deletes it itself.
            using (new EngineScope(data))
            {
                Assert.Equal("from the first run", Prefs.Get("kept"));
                Assert.False(Prefs.Has("removed"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Runs_with_different_data_directories_never_see_each_others_values()
    {
        string first = NewDataDirectory(), second = NewDataDirectory();
        try
        {
            using (new EngineScope(first)) Prefs.Set("k", "first");
            using (new EngineScope(second))
            {
                Assert.False(Prefs.Has("k"));
                Prefs.Set("k", "second");
            }
            // Going back to the first directory after writing the same key in the second shows
            // that neither run overwrote the other.
            using (new EngineScope(first)) Assert.Equal("first", Prefs.Get("k"));
            using (new EngineScope(second)) Assert.Equal("second", Prefs.Get("k"));
        }
        finally
        {
            Directory.Delete(first, recursive: true);
            Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void The_store_needs_a_running_engine()
    {
        Assert.Throws<InvalidOperationException>(() => Prefs.Get("k"));
    }
}
