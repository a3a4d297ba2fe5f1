/*
 * Decodes small fixture sounds and unusable bytes with AudioDecoder.Decode, and checks the clip's
 * shape or the wording of the InvalidDataException.
 */
using Platform.Audio;
using Platform.Tests.Assets;

namespace Platform.Tests.Audio;

/// <summary>Sound files into clips, on the CPU: what each format gives, and what is refused with which words.</summary>
public sealed class AudioDecoderTests
{
    [Theory]
    [InlineData("tone.wav", 1, 8000, 8)]
    [InlineData("tone.ogg", 2, 22050, 5512)]
    public void A_sound_file_decodes_into_its_channels_rate_and_frames(string fixture, int channels, int frequency, int frames)
    {
        var clip = AudioDecoder.Decode(BundleSource.Fixture(fixture), fixture);

        Assert.Equal((channels, frequency, fixture), (clip.Channels, clip.Frequency, clip.Name));
        // The frame count may be off by 64 either way, so the OGG passes with 5,448 to 5,576
        // frames.
        Assert.InRange(clip.FrameCount, frames - 64, frames + 64);
        // Samples holds one value per channel and frame: 5,512 stereo frames would need 11,024.
        Assert.Equal(clip.FrameCount * channels, clip.Samples.Length);
    }

    /// <summary>
    /// The first column is also the name given to Decode, which the message must quote. The cut OGG
    /// keeps its signature, so it is recognised and fails as damaged, not as unknown.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "text", "not a sound at all"u8.ToArray(), "is neither a WAV nor an OGG sound" },
        { "a RIFF that is no WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI LIST"u8], "is neither a WAV nor an OGG sound" },
        { "empty", [], "is neither a WAV nor an OGG sound" },
        { "an OGG cut after its signature", BundleSource.Fixture("tone.ogg")[..64], "is damaged and couldn't be decoded" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_no_sound_are_refused_naming_the_file(string what, byte[] bytes, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(bytes, what));
        Assert.Contains($"'{what}'", e.Message);
        Assert.Contains(why, e.Message);
    }
}
