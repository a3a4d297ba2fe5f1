namespace Platform.Device;

/// <summary>
/// What one engine run knows of the application and the device: the app's facts, the screen's size,
/// the settings store and the advertising-identifier source. The engine makes it (the persistent data
/// directory with it) and disposes it when it quits, which closes the settings database.
/// <see cref="App"/>, <see cref="Screen"/>, <see cref="Prefs"/> and <see cref="AdvertisingId"/> read the
/// calling code's run's.
/// </summary>
internal sealed class DeviceState : IDisposable
{
    /// <summary>Bound by the engine for the code that makes it and the work that code starts.</summary>
    internal static readonly RunLocal<DeviceState> Running = new();

    public DeviceState(AppInfo app)
    {
        App = app;
        Prefs = new PrefsStore(Path.Combine(App.persistentDataPath, Device.Prefs.FileName));
    }

    /// <summary>The calling code's run's.</summary>
    public static DeviceState Current => Running.Value;

    public static DeviceState? CurrentOrNull => Running.ValueOrNull;

    public AppInfo App { get; }
    public ScreenState Screen { get; } = new();
    public PrefsStore Prefs { get; }

    /// <summary>Where advertising-identifier requests go: the platform's source unless the host gives another.</summary>
    public IAdvertisingIdSource AdvertisingSource { get; set; } = AdvertisingId.PlatformSource;


    public void Dispose() => Prefs.Dispose();
}
