using System.Reflection;

namespace TALVOR;

/// <summary>The build settings compiled into this assembly (see Directory.Build.props).</summary>
internal static class BuildInfo
{
    private static readonly Dictionary<string, string> _values = typeof(BuildInfo).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .ToDictionary(a => a.Key, a => a.Value ?? "");

    /// <summary>The value of a build setting; a setting that the build did not provide is an error.</summary>
    public static string Get(string name) =>
        _values.TryGetValue(name, out var v) ? v : throw new InvalidOperationException($"Build setting '{name}' is missing from the build.");

    public static string AppVersion => Get("AppVersion");
    public static string PackageIdentifier => Get("PackageIdentifier");

    /// <summary>Base64 SubjectPublicKeyInfo of the ECDSA P-256 key that script assemblies must be signed by.</summary>
    public static string ScriptSigningPublicKey => Get("ScriptSigningPublicKey");
}
