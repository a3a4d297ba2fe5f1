/*
 * Pins the order and the accepted form of DottedVersion: two to four numeric components, compared
 * as numbers from the left. So "1.10" is above "1.9", "1.02" equals "1.2", and "1.0" is below
 * "1.0.0" because a missing component ranks under zero.
 */
using System.Globalization;
using System.Text;

namespace Shell.Tests.common;

public sealed class DottedVersionTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2.1", -1)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("1.0.1", "1.0", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.0.0", "1.0.0.0", -1)]
    [InlineData("2.0", "1.9.9.9", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.2", "1.2", 0)]
    [InlineData("1.02", "1.2", 0)]
    [InlineData("3.4.5.6", "3.4.5.6", 0)]
    public void Components_compare_left_to_right_and_an_absent_one_is_lowest(string a, string b, int sign)
    {
        // Only the sign is compared, so Compare may return any magnitude; the swapped call checks
        // that the order is symmetric.
        Assert.Equal(sign, Math.Sign(DottedVersion.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(DottedVersion.Compare(b, a)));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("")]
    [InlineData(" 1.2")]
    [InlineData("1.2 ")]
    [InlineData("+1.2")]
    [InlineData("-1.2")]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    [InlineData(".1.2")]
    [InlineData("1.99999999999")]
    [InlineData("١.٢")]
    public void Other_forms_are_a_format_error_naming_the_text(string text)
    {
        var e = Assert.Throws<FormatException>(() => DottedVersion.Parse(text));
        Assert.Contains($"'{text}'", e.Message);
        // A malformed text is refused on either side, even when the other one is valid.
        Assert.Throws<FormatException>(() => DottedVersion.Compare("1.0", text));
        Assert.Throws<FormatException>(() => DottedVersion.Compare(text, "1.0"));
    }
}
