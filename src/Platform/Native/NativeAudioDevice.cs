using Raylib_cs;

namespace Platform.Native;

/// <summary>The library's sound output, opened once per process.</summary>
internal static class NativeAudioDevice
{
    /// <summary>Opens the device; whether it is ready to play.</summary>
    public static bool Open()
    {
        NativeLog.EnsureQuiet();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }
}
