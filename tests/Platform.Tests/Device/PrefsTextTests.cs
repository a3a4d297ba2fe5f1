/*
 * Checks that Prefs refuses keys and values holding a lone surrogate, and still takes text that is
 * well formed. UTF-8 can't express a lone surrogate, and encoding would turn it into U+FFFD, so
 * different keys could end up as one. The tests place or look up entries at the U+FFFD form to
 * prove that nothing was written there.
 */
using Tests.Common;

namespace Platform.Tests.Device;

/// <summary>Keys and values that are not valid UTF-16 text: refused, since the store would keep them altered.</summary>
public sealed class PrefsTextTests : IDisposable
{
    private readonly EngineScope _e = new();

    public void Dispose() => _e.Dispose();

    // Texts with lone surrogates are made here, from their names: a test's arguments travel as UTF-8,
    // which would replace the surrogates.
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["a lone high surrogate at the end"] = "volume\uD800",
        ["a lone low surrogate at the end"] = "volume\uDC00",
        ["a low surrogate before a high one"] = "vol\uDC00\uD800ume",
        ["a lone high surrogate at the start"] = "\uD83Dvolume",
    };

    /// <summary>
    /// Only the descriptive names travel as test arguments; each test looks up the real text in
    /// Texts.
    /// </summary>
    public static TheoryData<string> LoneSurrogates => new(Texts.Keys);

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_key_with_a_lone_surrogate_is_refused_and_stores_nothing(string what)
    {
        var key = Texts[what];
        // Stored as it was, this key would become "volume\uFFFD" and overwrite this setting.
        Prefs.Set("volume\uFFFD", "kept");

        foreach (var call in new Action[] { () => Prefs.Set(key, "1"), () => Prefs.Get(key), () => Prefs.Has(key), () => Prefs.Delete(key) })
        {
            var e = Assert.Throws<ArgumentException>(call);
            Assert.Equal("key", e.ParamName);
            Assert.Contains("not valid UTF-16", e.Message);
            Assert.Contains("lone surrogate", e.Message);
        }

        // Neither the refused Set nor the refused Delete touched the neighbouring entry.
        Assert.Equal("kept", Prefs.Get("volume\uFFFD"));
    }

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_value_with_a_lone_surrogate_is_refused_and_keeps_the_stored_value(string what)
    {
        var value = Texts[what];
        Prefs.Set("name", "before");

        var e = Assert.Throws<ArgumentException>(() => Prefs.Set("name", value));

        // The parameter name tells the caller which argument was bad; the key "name" is valid
        // here.
        Assert.Equal("value", e.ParamName);
        Assert.Contains("lone surrogate", e.Message);
        Assert.Equal("before", Prefs.Get("name"));
    }

    [Fact]
    public void Keys_differing_only_in_their_lone_surrogates_never_overwrite_each_other()
    {
        Assert.Throws<ArgumentException>(() => Prefs.Set("slot\uD800", "first"));
        Assert.Throws<ArgumentException>(() => Prefs.Set("slot\uDBFF", "second"));
        Assert.False(Prefs.Has("slot\uFFFD"));
    }

    [Theory]
    [InlineData("😀 emoji", "🙂 pair \uD83D\uDE00")]
    [InlineData("Größe", "naïve café")]
    [InlineData("\uFFFD replacement", "\uFFFD")]
    [InlineData("音量", "最大")]
    public void Keys_and_values_of_any_valid_text_still_work(string key, string value)
    {
        Prefs.Set(key, value);
        Assert.Equal(value, Prefs.Get(key));
        Prefs.Delete(key);
        Assert.False(Prefs.Has(key));
    }
}
