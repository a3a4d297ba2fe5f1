using System.Text;
using Platform.Hosting;
using TALVOR.Encrypt.Custom;

namespace TALVOR;

/// <summary>
/// The values fixed when the app is built (docs/build-settings.md) and what derives from them: the
/// resource and telemetry addresses, the environment, the version text and the run-time keys.
/// </summary>
public static class Version
{
    /// <summary>Host of the resource server, without scheme or path.</summary>
    public static string HostName => BuildInfo.ResourceHost;

    /// <summary>The labels one engine run may change; a new run starts from the build's.</summary>
    private sealed class Labels
    {
        public string RegionID = BuildInfo.RegionId;
        public string resver = "1.0";
        public string dver = "1.0";
    }

    private static readonly RunState<Labels> Runs = new(() => new Labels());

    /// <summary>
    /// Region identifier (decimal digits); a leading "0" is the development environment. The script may
    /// replace it for its engine's run; outside a run it is the build's.
    /// </summary>
    public static string RegionID
    {
        get => Runs.Existing?.RegionID ?? BuildInfo.RegionId;
        set => Runs.Current.RegionID = value;
    }

    private static readonly string fkeyseed = BuildInfo.FileKeySeed;
    private static string? _fkey;
    private static readonly string keyseed = BuildInfo.PacketKeySeed;
    private static string? _key;
    private static byte[]? _skey;

    /// <summary>Resource version label of the engine's run, replaced when a resource update completes (and only then); "1.0" at its start.</summary>
    public static string resver
    {
        get => Runs.Existing?.resver ?? "1.0";
        internal set => Runs.Current.resver = value;
    }

    /// <summary>Second version label of the engine's run, replaced when a resource update completes (and only then); "1.0" at its start.</summary>
    public static string dver
    {
        get => Runs.Existing?.dver ?? "1.0";
        internal set => Runs.Current.dver = value;
    }

    /// <summary>Build label: four digits, a point and seven hex digits of the source revision.</summary>
    public static readonly string gitver = BuildInfo.BuildLabel;

    /// <summary>"V{app version}-{gitver}.{RegionID}-{resver}-{dver}", built at each read.</summary>
    public static string Ver => string.Format("V{0}-{1}.{2}-{3}-{4}", AppVersion, gitver, RegionID, resver, dver);

    /// <summary>True when <see cref="RegionID"/> begins with "0".</summary>
    public static bool IsEnvDevelop => RegionID.StartsWith('0');

    /// <summary>Base URL of the resource server, without a trailing "/".</summary>
    public static string DownResUrl => (IsEnvDevelop ? "http://" : "https://") + HostName + "/" + RegionID + "/down";

    /// <summary>Telemetry upload URL: the development server's, or the production host's over TLS.</summary>
    public static string RecDataUrl =>
        IsEnvDevelop ? BuildInfo.TelemetryDevelopmentUrl : "https://" + BuildInfo.TelemetryProductionHost + "/recbc.php";

    /// <summary>The application's package identifier.</summary>
    public static string AppID => Engine.IsRunning ? App.identifier : BuildInfo.PackageIdentifier;

    /// <summary>Packet key text: the MD5 text of the packet key seed, 32 upper-case hex digits.</summary>
    public static string Key
    {
        get
        {
            if (string.IsNullOrEmpty(_key)) _key = PacketKeyOf(keyseed);
            return _key;
        }
    }

    /// <summary>Packet key bytes: the ASCII bytes of <see cref="Key"/>, 32 bytes. Safe to read from any thread.</summary>
    public static byte[] SKey => _skey ??= Encoding.ASCII.GetBytes(Key);

    /// <summary>File key: the first 8 characters of the MD5 text of the file key seed.</summary>
    public static string FKey
    {
        get
        {
            if (string.IsNullOrEmpty(_fkey)) _fkey = FileKeyOf(fkeyseed);
            return _fkey;
        }
    }

    internal static string PacketKeyOf(string seed) => CEncrypt.UMD5(seed);

    internal static string FileKeyOf(string seed) => CEncrypt.UMD5(seed)[..8];

    /// <summary>The app's version text: the engine's when one runs, else the build setting it is made from.</summary>
    private static string AppVersion => Engine.IsRunning ? App.version : BuildInfo.AppVersion;
}
