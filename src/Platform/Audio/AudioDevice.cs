using Platform.Native;

namespace Platform.Audio;

/// <summary>
/// The sound output. It is opened on first use, once per process; on a machine without an audio
/// device it stays unavailable and sound is silently not played.
/// </summary>
public static class AudioDevice
{
    private static bool? _available;

    /// <summary>Whether sound can be played (opens the device on first use).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (_available is null)
            {
                _available = NativeAudioDevice.Open();
                if (_available == false) Log.Info("No audio device: sounds will not be played.");
            }
            return _available.Value;
        }
    }
}
