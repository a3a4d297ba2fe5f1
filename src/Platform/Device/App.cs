using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>Facts about the application and the device, configured when the engine starts.</summary>
public static class App
{
    /// <summary>Environment variable that overrides the persistent data directory.</summary>
    public const string DataDirVariable = "SHELL_DATA_DIR";

    /// <summary>Screen sleep time-out value: never dim the screen.</summary>
    public const int NeverSleep = -1;
    /// <summary>Screen sleep time-out value: the system's setting.</summary>
    public const int SystemSetting = -2;

    private static string? _deviceId;

    public static string persistentDataPath { get; private set; } = DefaultDataDirectory("com.talvor.shell");
    public static string packagedPath { get; private set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "packaged");
    public static string version { get; private set; } = EntryVersion();
    public static string identifier { get; private set; } = "com.talvor.shell";
    public static bool isEditor { get; private set; }

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>A device identifier that stays the same for this machine and user.</summary>
    public static string deviceUniqueIdentifier => _deviceId ??= ComputeDeviceId();

    internal static void Configure(EngineOptions o)
    {
        identifier = o.PackageIdentifier;
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        persistentDataPath = System.IO.Path.GetFullPath(
            o.DataDirectory ?? DataDirFromArgs() ?? (string.IsNullOrEmpty(env) ? null : env) ?? DefaultDataDirectory(o.PackageIdentifier));
        Directory.CreateDirectory(persistentDataPath);
        packagedPath = System.IO.Path.GetFullPath(o.PackagedDirectory ?? System.IO.Path.Combine(AppContext.BaseDirectory, "packaged"));
        version = o.AppVersion ?? EntryVersion();
        isEditor = o.IsEditor;
        sleepTimeout = SystemSetting;
    }

    /// <summary>Opens an http or https address in the user's browser, started without a shell.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Only http and https addresses can be opened: '{url}'.", nameof(url));
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Couldn't open '{uri.AbsoluteUri}': {e.Message}");
        }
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
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), id);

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
