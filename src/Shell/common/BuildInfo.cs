using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;

namespace TALVOR;

/// <summary>The build settings compiled into this assembly (defaults in Directory.Build.props; docs/build-settings.md).</summary>
internal static class BuildInfo
{
    private static readonly Dictionary<string, string> _values = typeof(BuildInfo).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .ToDictionary(a => a.Key, a => a.Value ?? "");

    /// <summary>Settings replaced for the code that replaced them (and the work it starts), not for the process.</summary>
    private static readonly AsyncLocal<ImmutableDictionary<string, string>?> _overrides = new();

    /// <summary>The value of a build setting; a setting that the build did not provide is an error.</summary>
    public static string Get(string name) =>
        _overrides.Value is { } o && o.TryGetValue(name, out var replaced) ? replaced
        : _values.TryGetValue(name, out var v) ? v
        : throw new InvalidOperationException($"Build setting '{name}' is missing from the build.");

    /// <summary>
    /// Replaces a setting, for the calling code and the work it starts (an engine it makes, its
    /// transfers), until the result is disposed: tests side by side never see each other's, and none
    /// outlives the code that made it. Only for tests and test harnesses, which point the shell at
    /// servers on ports of their own; a shipped shell never calls it.
    /// </summary>
    internal static IDisposable Override(string name, string value)
    {
        Get(name);
        var before = _overrides.Value;
        _overrides.Value = (before ?? ImmutableDictionary<string, string>.Empty).SetItem(name, value);
        return new Restore(name);
    }

    private sealed class Restore(string name) : IDisposable
    {
        public void Dispose()
        {
            if (_overrides.Value is { } o) _overrides.Value = o.Remove(name);
        }
    }

    public static string AppVersion => Get("AppVersion");
    public static string PackageIdentifier => Get("PackageIdentifier");

    /// <summary>Host (and port) of the resource server, without scheme or path.</summary>
    public static string ResourceHost => Get("ResourceHost");
    /// <summary>Region identifier: decimal digits, a leading "0" for development.</summary>
    public static string RegionId => Get("RegionId");
    /// <summary>Seed of the file key (script assembly and encrypted stored values).</summary>
    public static string FileKeySeed => Get("FileKeySeed");
    /// <summary>Seed of the packet key.</summary>
    public static string PacketKeySeed => Get("PacketKeySeed");
    /// <summary>Four digits of revision count, a point, seven hex digits of the source revision.</summary>
    public static string BuildLabel => Get("BuildLabel");
    /// <summary>Full plain-HTTP upload URL of the development telemetry server.</summary>
    public static string TelemetryDevelopmentUrl => Get("TelemetryDevelopmentUrl");
    /// <summary>Host of the production telemetry server.</summary>
    public static string TelemetryProductionHost => Get("TelemetryProductionHost");
    /// <summary>The mixing string of the telemetry upload tag, shared with the telemetry server.</summary>
    public static string TelemetryMixingKey => Get("TelemetryMixingKey");
    /// <summary>The pinned RSA public key: upper-case hex of its DER encoding.</summary>
    public static string PinnedPublicKey => Get("PinnedPublicKey");

    /// <summary>Seconds without a byte from the resource server after which a request fails and is retried.</summary>
    public static int DownloadStallSeconds => int.Parse(Get("DownloadStallSeconds"), CultureInfo.InvariantCulture);
    /// <summary>The largest resource file taken; a longer body fails its download.</summary>
    public static long MaxDownloadBytes => long.Parse(Get("MaxDownloadBytes"), CultureInfo.InvariantCulture);
    /// <summary>Whether a cut download continues from what it had received (Range with If-Range).</summary>
    public static bool ResumeDownloads => bool.Parse(Get("ResumeDownloads"));
    /// <summary>How many resource files download at once.</summary>
    public static int ParallelDownloads => int.Parse(Get("ParallelDownloads"), CultureInfo.InvariantCulture);
    /// <summary>Seconds the launcher waits after each download attempt that succeeded.</summary>
    public static float PauseAfterDownloadSeconds => float.Parse(Get("PauseAfterDownloadSeconds"), CultureInfo.InvariantCulture);

    /// <summary>Base64 SubjectPublicKeyInfo of the ECDSA P-256 key that script assemblies must be signed by.</summary>
    public static string ScriptSigningPublicKey => Get("ScriptSigningPublicKey");
}
