using Raylib_cs;

namespace Platform.Native;

/// <summary>Sound decoded by the library from the bytes of a sound file, on the CPU: interleaved 16-bit samples.</summary>
internal readonly record struct NativeWave(short[] Samples, int Channels, int Frequency)
{
    /// <summary>
    /// Decodes <paramref name="data"/> as the file type <paramref name="fileType"/> (its extension,
    /// null-terminated: ".wav\0"); null when the bytes couldn't be decoded.
    /// </summary>
    public static unsafe NativeWave? Decode(ReadOnlySpan<byte> data, ReadOnlySpan<byte> fileType)
    {
        NativeLog.EnsureQuiet();
        Wave wave;
        fixed (byte* bytes = data)
        fixed (byte* type = fileType)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, data.Length);
        if (wave.Data is null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0) return null;
        try
        {
            if (wave.SampleSize != 16) Raylib.WaveFormat(&wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            var samples = new ReadOnlySpan<short>(wave.Data, checked((int)(wave.SampleCount * wave.Channels))).ToArray();
            return new NativeWave(samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
