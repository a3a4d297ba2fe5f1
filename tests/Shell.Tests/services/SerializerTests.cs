/*
 * Checks that Serializer stores text by key, plain with Save and Read or DES-encrypted as Base64
 * with SaveCR and ReadCR. Both pairs use the same keys, so Read on an encrypted entry gives its
 * cipher text. Each test opens its own EngineScope before it touches Serializer.
 */
using TALVOR;
using TALVOR.Encrypt;
using Tests.Common;

namespace Shell.Tests.services;

[Collection("Engine")]
public sealed class SerializerTests
{
    [Fact]
    public void Plain_and_encrypted_values_round_trip_and_share_one_key_space()
    {
        using var e = new EngineScope();
        Serializer.Save("name", "玩家 one");
        Serializer.SaveCR("secret", "gold=100");
        Assert.Equal("玩家 one", Serializer.Read("name"));
        Assert.Equal("gold=100", Serializer.ReadCR("secret"));
        Assert.Equal(DES.Encryptbase64("gold=100", TALVOR.Version.FKey), Serializer.Read("secret"));
        Assert.True(Serializer.HasKey("secret"));
        Serializer.Del("secret");
        // Deleting a key that does not exist must not throw.
        Serializer.Del("never-there");
        Assert.False(Serializer.HasKey("secret"));
        Assert.Equal("", Serializer.Read("secret"));
    }

    [Theory]
    [InlineData("plain text")]   // a value stored with Save
    [InlineData("QUJD")]         // Base64, but not a whole block
    [InlineData("AAAAAAAAAAA=")] // one block that decrypts to bad padding
    public void ReadCR_of_a_value_that_does_not_decrypt_is_empty(string stored)
    {
        using var e = new EngineScope();
        Serializer.Save("k", stored);
        // A failed decryption and a missing key look the same to the caller: empty text, no
        // exception.
        Assert.Equal("", Serializer.ReadCR("k"));
        Assert.Equal("", Serializer.ReadCR("absent"));
    }

    [Fact]
    public void Encryption_is_deterministic_and_an_empty_text_is_one_padded_block()
    {
        using var e = new EngineScope();
        Serializer.SaveCR("a", "same");
        Serializer.SaveCR("b", "same");
        Assert.Equal(Serializer.Read("a"), Serializer.Read("b"));
        Serializer.SaveCR("empty", "");
        // Padding fills a whole 8-byte DES block even with no text, so a stored empty value is not
        // an empty string.
        Assert.Equal(8, Convert.FromBase64String(Serializer.Read("empty")).Length);
        Assert.Equal("", Serializer.ReadCR("empty"));
    }

    [Fact]
    public void Values_survive_a_restart_with_the_same_data_directory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "serializer-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new EngineScope(dir))
            {
                Serializer.Save("plain", "p");
                Serializer.SaveCR("cr", "c");
            }
            // The first scope is disposed before this one opens the same directory, so the values
            // must come from what was stored there.
            using (new EngineScope(dir))
            {
                Assert.Equal("p", Serializer.Read("plain"));
                Assert.Equal("c", Serializer.ReadCR("cr"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
