using System.Security.Cryptography;

namespace Deployment;

/// <summary>
/// The values of a deployment settings file. A setting the file leaves out takes the local development
/// default of the build reading it, which a release refuses for the <see cref="Setting.Secret"/> ones.
/// </summary>
public sealed class DeploymentSettings
{
    private readonly Dictionary<string, string> _values;

    public DeploymentSettings(IReadOnlyDictionary<string, string> values, string? path = null)
    {
        foreach (var name in values.Keys)
            if (Setting.Named(name) is null) throw new ArgumentException($"'{name}' is not a deployment setting.", nameof(values));
        _values = new Dictionary<string, string>(values);
        Path = path;
    }

    /// <summary>The file the settings were read from, if any.</summary>
    public string? Path { get; }

    /// <summary>The value the file gives, or null when it leaves the setting out.</summary>
    public string? this[Setting setting] => _values.GetValueOrDefault(setting.Name);

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The value the file gives, else <paramref name="fallback"/> (the reading build's own).</summary>
    public string ValueOr(Setting setting, string fallback) => this[setting] ?? fallback;

    /// <summary>Whether <paramref name="text"/> is a script-signing public key the shell can use: base64 of a P-256 SubjectPublicKeyInfo.</summary>
    public static bool IsScriptSigningPublicKey(string text)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            return key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
