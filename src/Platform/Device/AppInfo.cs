using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Device;

/// <summary>One engine's facts about the application, from what the host gave it (<see cref="App"/> reads the running engine's).</summary>
internal sealed class AppInfo
{
    private static readonly Lazy<string> _deviceId = new(ComputeDeviceId);

    /// <summary>Makes the persistent data directory, which must exist for the run. Null values take their defaults.</summary>
    public AppInfo(string? dataDirectory, string? packagedDirectory, string? version, string identifier, bool isEditor)
    {
        this.identifier = identifier;
        persistentDataPath = DataDirectory(dataDirectory, identifier);
        Directory.CreateDirectory(persistentDataPath);
        packagedPath = Path.GetFullPath(packagedDirectory ?? Path.Combine(AppContext.BaseDirectory, "packaged"));
        this.version = version ?? EntryVersion();
        this.isEditor = isEditor;
    }

    public string persistentDataPath { get; }
    public string packagedPath { get; }
    public string version { get; }
    public string identifier { get; }
    public bool isEditor { get; }
    public int sleepTimeout { get; set; } = App.SystemSetting;

    /// <summary>The same for this machine and user, in every engine.</summary>
    public static string DeviceUniqueIdentifier => _deviceId.Value;

    /// <summary>
    /// The persistent data directory: <paramref name="given"/>, else the <c>--data-dir</c> argument, the
    /// environment variable <see cref="App.DataDirVariable"/>, or the user's local data folder for <paramref name="identifier"/>.
    /// </summary>
    public static string DataDirectory(string? given, string identifier)
    {
        var env = Environment.GetEnvironmentVariable(App.DataDirVariable);
        return Path.GetFullPath(given ?? DataDirFromArgs() ?? (string.IsNullOrEmpty(env) ? null : env) ?? DefaultDataDirectory(identifier));
    }

    private static string? DataDirFromArgs()
    {
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--data-dir") return args[i + 1];
        foreach (var a in args)
            if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) return a["--data-dir=".Length..];
        return null;
    }

    private static string DefaultDataDirectory(string id) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), id);

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (info is not null)
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static string ComputeDeviceId()
    {
        string machine = "";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { machine = File.ReadAllText(path).Trim(); break; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (machine.Length == 0) machine = Environment.MachineName;
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName + "\n" + RuntimeInformation.OSDescription.Split(' ')[0]));
        return Convert.ToHexStringLower(bytes);
    }
}
