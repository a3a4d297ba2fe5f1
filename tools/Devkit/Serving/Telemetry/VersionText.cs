using System.Text.RegularExpressions;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// The shell's version text, "V{app version}-{build label}.{region}-{resource version}-{second label}",
/// read into the app's version (with its build label, as "1.0.0+0197.423d9c6") and the resource labels
/// ("1.0-1.0"). A text of another form is all app version, with no resource version.
/// </summary>
public static partial class VersionText
{
    public static (string App, string Resources) Read(string ver)
    {
        var match = Form().Match(ver);
        return match.Success ? ($"{match.Groups["app"].Value}+{match.Groups["build"].Value}", match.Groups["resources"].Value) : (ver, "");
    }

    [GeneratedRegex(@"^V(?<app>[^-]*)-(?<build>[^.]*\.[^.]*)\.(?<region>[^-]*)-(?<resources>.*)$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex Form();
}
