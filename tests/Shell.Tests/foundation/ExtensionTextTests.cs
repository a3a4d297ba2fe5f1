/*
 * Covers two text extensions: JoinToString, which joins items and trims separators from the end of
 * the result, and DelIOSEmojiChar, which replaces text elements by their size in UTF-8.
 */
namespace Shell.Tests.foundation;

public sealed class ExtensionTextTests
{
    /// <summary>
    /// Trimming works on the joined text, so separators inside the last item go too: "a" and "b,,"
    /// give "a,b". A null in the middle keeps its place as an empty field.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a,b,c")]
    [InlineData(new[] { "a", "b", "" }, "a,b")]
    [InlineData(new[] { "a", "b,," }, "a,b")]
    [InlineData(new[] { "a", null, "c" }, "a,,c")]
    [InlineData(new string[0], "")]
    public void JoinToString_strips_every_trailing_separator(string?[] items, string expected)
    {
        Assert.Equal(expected, items.JoinToString(','));
    }

    [Fact]
    public void JoinToString_uses_each_items_text_form()
    {
        Assert.Equal("1;2;3", new[] { 1, 2, 3 }.JoinToString(';'));
    }

    [Theory]
    [InlineData("abc中文\U0001F600", "", "abc中文")]
    [InlineData("abc中文\U0001F600", "*", "abc中文*")]
    [InlineData("e\u0301", "*", "e\u0301")]          // Latin letter + combining accent: 3 bytes, stays
    [InlineData("中\u0301x", "*", "*x")]              // Chinese + combining mark: 5 bytes, one element
    [InlineData("\U0001F44D\U0001F3FD", "?", "?")]  // emoji with a skin-tone modifier: one element
    [InlineData("", "*", "")]
    public void DelIOSEmojiChar_replaces_elements_of_four_or_more_bytes(string input, string replacement, string expected)
    {
        // Sizes are per text element, not per char: 中 alone is 3 bytes and stays.
        Assert.Equal(expected, input.DelIOSEmojiChar(replacement));
    }

    [Fact]
    public void DelIOSEmojiChar_without_replacement_drops()
    {
        Assert.Equal("ok", "o\U0001F600k".DelIOSEmojiChar());
    }
}
