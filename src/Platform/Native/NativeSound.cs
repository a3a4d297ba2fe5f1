using Raylib_cs;

namespace Platform.Native;

/// <summary>A sound on the audio device, made from interleaved 16-bit samples. Main thread only.</summary>
internal readonly struct NativeSound
{
    private readonly Sound _sound;

    private NativeSound(Sound sound) => _sound = sound;

    /// <summary>A sound of a copy of <paramref name="samples"/>: <paramref name="frames"/> frames of <paramref name="channels"/> samples each.</summary>
    public static unsafe NativeSound Load(ReadOnlySpan<short> samples, int frames, int channels, int frequency)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)frequency, SampleSize = 16, Channels = (uint)channels, Data = data };
            return new NativeSound(Raylib.LoadSoundFromWave(wave));
        }
    }

    public bool IsPlaying => Raylib.IsSoundPlaying(_sound);

    /// <summary>Plays from the start at <paramref name="volume"/> (0..1).</summary>
    public void Play(float volume)
    {
        Raylib.SetSoundVolume(_sound, volume);
        Raylib.PlaySound(_sound);
    }

    public void Stop() => Raylib.StopSound(_sound);

    public void Unload() => Raylib.UnloadSound(_sound);
}
