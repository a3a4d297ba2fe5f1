using Raylib_cs;

namespace Platform.Audio;

/// <summary>Decodes WAV and OGG (Vorbis) sound into clips, on the CPU (no audio device needed).</summary>
public static class AudioDecoder
{
    /// <summary>The decoded clip; <see cref="InvalidDataException"/> when the bytes are no WAV or OGG sound.</summary>
    public static unsafe AudioClip Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var fileType = Sniff(data);
        if (fileType.IsEmpty) throw new InvalidDataException($"'{name}' is neither a WAV nor an OGG sound.");
        Native.NativeLog.EnsureQuiet();
        Wave wave;
        fixed (byte* bytes = data)
        fixed (byte* type = fileType)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, data.Length);
        if (wave.Data is null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            throw new InvalidDataException($"The sound '{name}' is damaged and couldn't be decoded.");
        try
        {
            if (wave.SampleSize != 16) Raylib.WaveFormat(&wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            var samples = new ReadOnlySpan<short>(wave.Data, checked((int)(wave.SampleCount * wave.Channels))).ToArray();
            return new AudioClip(samples, (int)wave.Channels, (int)wave.SampleRate) { Name = name };
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The decoder's file type for the sound's signature, null-terminated; empty when it is neither format.</summary>
    private static ReadOnlySpan<byte> Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav\0"u8;
        if (data.StartsWith("OggS"u8)) return ".ogg\0"u8;
        return default;
    }
}
