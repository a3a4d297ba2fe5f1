using Deployment;
using TALVOR;

namespace Release;

/// <summary>
/// The seeds and keys that a local development build uses (the values compiled into this program's own
/// shell library: Directory.Build.props and this checkout's development signing key), which a release
/// refuses. A setting the settings file leaves out would take that value.
/// </summary>
public static class DevelopmentValues
{
    /// <summary>One line for each secret setting whose value is the development one; none for a file fit for a release.</summary>
    public static IReadOnlyList<string> Refusals(DeploymentSettings settings)
    {
        var refusals = new List<string>();
        foreach (var setting in Setting.All.Where(s => s.Secret))
        {
            string development = BuildInfo.Get(setting.Name);
            if (settings[setting] is not string given)
                refusals.Add($"{setting.Name} is not set, so the release would take the local development value; set the deployment's own.");
            else if (given == development)
                refusals.Add($"{setting.Name} is the local development value; a release needs the deployment's own.");
        }
        return refusals;
    }
}
