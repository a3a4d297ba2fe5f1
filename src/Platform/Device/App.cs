using System.Diagnostics;

namespace Platform.Device;

/// <summary>Facts about the application and the device: the running engine's (<see cref="AppInfo"/>).</summary>
public static class App
{
    /// <summary>Environment variable that overrides the persistent data directory.</summary>
    public const string DataDirVariable = "SHELL_DATA_DIR";

    /// <summary>Screen sleep time-out value: never dim the screen.</summary>
    public const int NeverSleep = -1;
    /// <summary>Screen sleep time-out value: the system's setting.</summary>
    public const int SystemSetting = -2;

    private static AppInfo Info => DeviceState.Current.App;

    public static string persistentDataPath => Info.persistentDataPath;
    public static string packagedPath => Info.packagedPath;
    public static string version => Info.version;
    public static string identifier => Info.identifier;
    public static bool isEditor => Info.isEditor;

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int sleepTimeout
    {
        get => Info.sleepTimeout;
        set => Info.sleepTimeout = value;
    }

    /// <summary>A device identifier that stays the same for this machine and user.</summary>
    public static string deviceUniqueIdentifier => AppInfo.DeviceUniqueIdentifier;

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
}
