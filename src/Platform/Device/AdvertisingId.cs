namespace Platform.Device;

/// <summary>
/// Receives the platform's answer to an advertising-identifier request, on the main thread: the
/// identifier as the platform gave it ("" when none), whether the user allows tracking, and the
/// platform's error message ("" when none).
/// </summary>
public delegate void AdvertisingIdCompletion(string advertisingId, bool trackingEnabled, string errorMessage);

/// <summary>Where advertising-identifier requests go.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>
    /// Starts a request whose answer goes to <paramref name="completion"/>, later and on the engine's
    /// main thread. False when the platform offers no advertising identifier; the completion is then
    /// never called.
    /// </summary>
    bool TryRequest(AdvertisingIdCompletion completion);
}

/// <summary>
/// The device's advertising identifier. The desktop platforms offer none, so their source refuses every
/// request. A host gives another in its engine's options; it belongs to that engine alone.
/// </summary>
public static class AdvertisingId
{
    /// <summary>This platform's own source: it refuses every request.</summary>
    public static IAdvertisingIdSource PlatformSource { get; } = new Unavailable();

    /// <summary>The running engine's source: <see cref="PlatformSource"/> unless its host's options give another (<see cref="Hosting.EngineOptions.AdvertisingIdSource"/>).</summary>
    public static IAdvertisingIdSource Source
    {
        get => DeviceState.CurrentOrNull?.AdvertisingSource ?? PlatformSource;
        internal set => DeviceState.Current.AdvertisingSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Asks <see cref="Source"/>; false when it refuses (the completion is then never called).</summary>
    public static bool Request(AdvertisingIdCompletion completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        return Source.TryRequest(completion);
    }

    private sealed class Unavailable : IAdvertisingIdSource
    {
        public bool TryRequest(AdvertisingIdCompletion completion) => false;
    }
}
