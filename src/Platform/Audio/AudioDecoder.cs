using Platform.Native;

namespace Platform.Audio;

/// <summary>Decodes WAV and OGG (Vorbis) sound into clips, on the CPU (no audio device needed).</summary>
internal static class AudioDecoder
{
    /// <summary>The decoded clip; <see cref="InvalidDataException"/> when the bytes are no WAV or OGG sound.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var fileType = Sniff(data);
        if (fileType.IsEmpty) throw new InvalidDataException($"'{name}' is neither a WAV nor an OGG sound.");
        var wave = NativeWave.Decode(data, fileType)
            ?? throw new InvalidDataException($"The sound '{name}' is damaged and couldn't be decoded.");
        return new AudioClip(wave.Samples, wave.Channels, wave.Frequency) { Name = name };
    }

    /// <summary>The decoder's file type for the sound's signature, null-terminated; empty when it is neither format.</summary>
    private static ReadOnlySpan<byte> Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav\0"u8;
        if (data.StartsWith("OggS"u8)) return ".ogg\0"u8;
        return default;
    }
}
