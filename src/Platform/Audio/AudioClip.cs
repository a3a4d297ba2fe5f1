using Platform.Native;

namespace Platform.Audio;

/// <summary>
/// A decoded sound: interleaved 16-bit samples with their channel count and rate. Playing goes
/// through the <see cref="AudioDevice"/> and does nothing when there is none. Main thread only.
/// </summary>
public sealed class AudioClip
{
    private short[] _samples;
    private NativeSound _sound;
    private bool _hasSound;

    /// <param name="samples">Interleaved samples, <paramref name="channels"/> per frame.</param>
    public AudioClip(short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip needs a positive sample rate.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples don't divide into frames of {channels} channels.", nameof(samples));
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; } = "";
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>The interleaved samples (empty once released).</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Set once the clip's bundle was unloaded with its loaded objects: the clip is empty and plays nothing.</summary>
    public bool IsReleased { get; private set; }

    public bool IsPlaying => _hasSound && _sound.IsPlaying;

    /// <summary>Plays the clip from its start at the given volume (0..1); nothing without an audio device.</summary>
    public void Play(float volume = 1f)
    {
        if (IsReleased || _samples.Length == 0 || !AudioDevice.IsAvailable) return;
        if (!_hasSound)
        {
            _sound = NativeSound.Load(_samples, FrameCount, Channels, Frequency);
            _hasSound = true;
        }
        _sound.Play(Math.Clamp(volume, 0f, 1f));
    }

    public void Stop()
    {
        if (_hasSound) _sound.Stop();
    }

    /// <summary>Stops the clip and frees its samples and device sound.</summary>
    internal void Release()
    {
        if (IsReleased) return;
        if (_hasSound)
        {
            _sound.Stop();
            _sound.Unload();
            _hasSound = false;
        }
        _samples = [];
        IsReleased = true;
    }
}
