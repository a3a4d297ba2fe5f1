using System.Text.RegularExpressions;

/// <summary>
/// Version texts of two to four non-negative decimal components ("1.2", "1.2.0.7"), compared left to
/// right; an absent component is lower than any present one, so 1.2 &lt; 1.2.0 &lt; 1.2.1.
/// </summary>
public static partial class DottedVersion
{
    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){1,3}$", RegexOptions.CultureInvariant)]
    private static partial Regex Form();

    /// <summary>The version of <paramref name="text"/>; a <see cref="FormatException"/> naming it when it has another form.</summary>
    public static System.Version Parse(string text) =>
        TryParse(text, out var version) ? version : throw new FormatException($"'{text}' is not a version of two to four dot-separated non-negative numbers.");

    /// <summary>Whether <paramref name="text"/> has the form of a version; <paramref name="version"/> is it when it has.</summary>
    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out System.Version? version)
    {
        version = null;
        return text is not null && Form().IsMatch(text) && System.Version.TryParse(text, out version);
    }

    /// <summary>Less than 0 when <paramref name="a"/> is lower, 0 when equal, greater than 0 when higher.</summary>
    public static int Compare(string a, string b) => Parse(a).CompareTo(Parse(b));
}
