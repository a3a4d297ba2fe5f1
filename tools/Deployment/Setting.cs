/*
 * Defines the names that a deployment settings file may use, each with the comment written above
 * it. The static fields are collected in All, which fixes the order SettingsFile.Format writes
 * them in, and Named searches that list to accept or reject a name. Static initialisers run from
 * top to bottom, so a field declared below All would enter the list as null.
 */
namespace Deployment;

/// <summary>
/// One setting of the deployment settings file: a build setting of the shell, by its MSBuild property
/// name (docs/build-settings.md). <see cref="Secret"/> settings are the seeds and keys that a release
/// must not share with the local development build.
/// </summary>
public sealed record Setting(string Name, bool Secret, string Comment)
{
    /// <summary>
    /// Format puts one "# " before the comment text, so it must stay on a single line; a second
    /// line would be read back as a setting.
    /// </summary>
    public static readonly Setting AppVersion = new("AppVersion", false, "The app version the shell reports and compares with a pack's --mver: two to four numbers.");
    public static readonly Setting PackageIdentifier = new("PackageIdentifier", false, "The app's identifier, reverse domain name; it also names the player's data folder.");
    public static readonly Setting ResourceHost = new("ResourceHost", false, "Host and optional port of the static server or CDN that serves the pack's server/ tree; no scheme, no path.");
    public static readonly Setting RegionId = new("RegionId", false, "Decimal digits: the first folder of the served tree. A leading 0 is a development region (plain HTTP, development telemetry); any other is fetched over HTTPS.");
    public static readonly Setting FileKeySeed = new("FileKeySeed", true, "16 printable ASCII characters: the seed of the key the script assembly and stored values are encrypted with.");
    public static readonly Setting PacketKeySeed = new("PacketKeySeed", true, "8 printable ASCII characters: the seed of the game server's packet key (the game server reads the same).");
    public static readonly Setting TelemetryDevelopmentUrl = new("TelemetryDevelopmentUrl", false, "The plain-HTTP telemetry upload address used in a development region.");
    public static readonly Setting TelemetryProductionHost = new("TelemetryProductionHost", false, "Host and optional port of the telemetry server of other regions (HTTPS).");
    public static readonly Setting TelemetryMixingKey = new("TelemetryMixingKey", true, "20 printable ASCII characters shared with the telemetry server: the mixing string of each upload's tag.");
    /// <summary>
    /// NewDeployment.Write makes it from a 2048-bit key: 270 bytes of PKCS#1 DER, two hex digits
    /// each, gives 540.
    /// </summary>
    public static readonly Setting PinnedPublicKey = new("PinnedPublicKey", true, "540 upper-case hex digits: the RSA public key (DER) of the certificate that scripts pin.");
    /// <summary>
    /// The one value whose form SettingsFile.Parse checks; the others need only be non-empty.
    /// </summary>
    public static readonly Setting ScriptSigningPublicKey = new("ScriptSigningPublicKey", true, "Base64 of the ECDSA P-256 public key (SubjectPublicKeyInfo) whose private half signs the game; the shell runs nothing else.");

    /// <summary>Every setting, in the order the file is written.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        AppVersion, PackageIdentifier, ResourceHost, RegionId, FileKeySeed, PacketKeySeed,
        TelemetryDevelopmentUrl, TelemetryProductionHost, TelemetryMixingKey, PinnedPublicKey, ScriptSigningPublicKey,
    ];

    /// <summary>
    /// Compares exactly, case included: "RegionId" is found, "regionid" gives null, which Parse
    /// reports as a problem and the DeploymentSettings constructor throws on.
    /// </summary>
    public static Setting? Named(string name) => All.FirstOrDefault(s => s.Name == name);
}
