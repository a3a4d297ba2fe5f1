/*
 * Pins down the XOR cipher and the MD5 text that the shell uses. CEncrypt.DoXOR is the base: it
 * combines data with a repeating key inside the caller's array, and the CEncryptXOR methods are
 * checked for the same bytes, also wrapped as UTF-8 text in Base64. XorKeyStream must give the
 * same result for data that arrives in pieces. Since DoXOR overwrites its input, the tests copy or
 * compute what they compare with before calling it.
 */
using System.Text;
using TALVOR.Encrypt.Custom;

namespace Shell.Tests.crypto;

public sealed class CEncryptTests
{
    /// <summary>
    /// Repeatable test bytes: seed 1 gives 8, 39, 70 and so on, wrapping at 256. The step 31 is
    /// odd, so 256 neighbouring bytes all differ and a shifted key index shows up.
    /// </summary>
    private static byte[] Pattern(int length, int seed) =>
        Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed * 7 + 1)).ToArray();

    /// <summary>
    /// The rows cover empty data, a one-byte key, data one byte short of and one byte past the key,
    /// key lengths on both sides of 256, and a key longer than the data.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(1, 1)]
    [InlineData(31, 32)]
    [InlineData(33, 32)]
    [InlineData(1000, 7)]
    [InlineData(5000, 32)]
    [InlineData(3000, 255)]
    [InlineData(3000, 257)]
    [InlineData(100, 300)]
    public void DoXOR_combines_byte_j_with_key_byte_j_mod_key_length(int dataLength, int keyLength)
    {
        var data = Pattern(dataLength, 1);
        var key = Pattern(keyLength, 2);
        // Worked out before the call, because DoXOR writes its result over data.
        var expected = data.Select((b, j) => (byte)(b ^ key[j % key.Length])).ToArray();

        Assert.Equal(expected, CEncrypt.DoXOR(data, key));
    }

    /// <summary>
    /// A body deciphered piece by piece through the connection's key stream, each piece copied out at
    /// its own position (pieces of received bytes in several segments), is what DoXOR makes of it whole.
    /// </summary>
    [Theory]
    [InlineData(1018, 32, new[] { 1018 })]
    [InlineData(1018, 32, new[] { 3, 1, 500, 514 })]
    [InlineData(3000, 32, new[] { 1023, 1025, 952 })]
    [InlineData(1000, 7, new[] { 1, 979, 20 })]
    [InlineData(3000, 257, new[] { 256, 257, 258, 2229 })]
    [InlineData(100, 300, new[] { 50, 50 })]
    public void The_key_stream_deciphers_pieces_at_their_positions_as_DoXOR_does_the_whole(int dataLength, int keyLength, int[] pieces)
    {
        var data = Pattern(dataLength, 1);
        var key = Pattern(keyLength, 2);
        var stream = new XorKeyStream(key);
        var copied = new byte[dataLength];
        int position = 0;
        foreach (int piece in pieces)
        {
            int n = Math.Min(piece, dataLength - position);
            // The position picks the key byte, so a piece continues where the last one stopped:
            // with pieces 3, 1, 500 the third starts at position 4 and key byte 4. Starting each
            // piece at key byte 0 would garble all but the first.
            stream.Apply(data.AsSpan(position, n), copied.AsSpan(position), position);
            position += n;
        }

        // The piece lengths of a row must add up to dataLength, otherwise the tail would stay zero
        // and go unchecked.
        Assert.Equal(dataLength, position);
        // DoXOR gets a copy here, or the next check would find data changed by the test itself.
        Assert.Equal(CEncrypt.DoXOR(data.ToArray(), key), copied);
        Assert.Equal(Pattern(dataLength, 1), data); // the source is only read
    }

    [Fact]
    public void With_a_32_byte_key_byte_32_starts_the_key_again()
    {
        var key = Pattern(32, 3);
        // Zero XOR key is the key, so the result is the bare key sequence: 32 bytes, then the
        // first two again.
        var data = CEncrypt.DoXOR(new byte[34], key);
        Assert.Equal(key[0], data[32]);
        Assert.Equal(key[1], data[33]);
    }

    [Fact]
    public void The_callers_array_holds_the_result_and_is_returned()
    {
        var data = Encoding.ASCII.GetBytes("abc");
        var returned = CEncryptXOR.EncryptBytes(data, Encoding.ASCII.GetBytes("k"));
        Assert.Same(data, returned);
        // 'a', 'b', 'c' are 61, 62, 63 in hex and 'k' is 6B, so the XOR leaves 0A, 09, 08.
        Assert.Equal(new byte[] { 0x0A, 0x09, 0x08 }, data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void An_empty_key_fails_before_the_data_is_touched(int dataLength)
    {
        // With length 0 there is nothing to encipher, yet the key is still refused, so the key
        // check comes before any shortcut for empty data.
        var data = Pattern(dataLength, 4);
        var before = data.ToArray();
        var e = Assert.Throws<ArgumentException>(() => CEncrypt.DoXOR(data, []));
        // The message is compared whole; an ArgumentException given a parameter name would append
        // it and fail here.
        Assert.Equal("InvalidKeySize", e.Message);
        Assert.Equal(before, data);
    }

    [Fact]
    public void Empty_data_comes_back_as_the_same_empty_array()
    {
        var data = Array.Empty<byte>();
        Assert.Same(data, CEncrypt.DoXOR(data, [1, 2]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enciphering_again_or_deciphering_restores_the_bytes(bool decryptSecond)
    {
        var original = Pattern(77, 5);
        var key = Pattern(32, 6);
        // Works on a copy, since original is needed unchanged for both comparisons.
        var data = CEncryptXOR.EncryptBytes(original.ToArray(), key);
        Assert.NotEqual(original, data);
        data = decryptSecond ? CEncryptXOR.DecryptBytes(data, key) : CEncryptXOR.EncryptBytes(data, key);
        Assert.Equal(original, data);
    }

    /// <summary>
    /// "abc" under "k" becomes the bytes 0A 09 08, which are "CgkI" in Base64.
    /// </summary>
    [Theory]
    [InlineData("abc", "k", "CgkI")]
    [InlineData("", "key", "")]
    public void Encrypt_gives_Base64_of_the_XORed_UTF8_bytes(string plain, string key, string expected)
    {
        Assert.Equal(expected, CEncryptXOR.Encrypt(plain, key));
    }

    /// <summary>
    /// The second row has characters of three and four UTF-8 bytes, so plain text and byte counts
    /// differ, and a key of exactly 32 characters.
    /// </summary>
    [Theory]
    [InlineData("hello", "secret")]
    [InlineData("中文 \U0001F600 text", "0123456789ABCDEF0123456789ABCDEF")]
    public void Decrypt_reverses_Encrypt(string plain, string key)
    {
        Assert.Equal(plain, CEncryptXOR.Decrypt(CEncryptXOR.Encrypt(plain, key), key));
    }

    [Fact]
    public void A_key_character_above_127_counts_as_a_question_mark()
    {
        // Key text is turned into bytes as ASCII, which replaces é with '?', so both keys are the
        // same bytes.
        Assert.Equal(CEncryptXOR.Encrypt("plain text", "k?y"), CEncryptXOR.Encrypt("plain text", "kéy"));
    }

    [Fact]
    public void Decrypt_turns_invalid_UTF8_into_replacement_characters()
    {
        // 0xFF can't occur in UTF-8. The decoder puts U+FFFD in its place and goes on with the 'a'
        // instead of throwing.
        var cipher = Convert.ToBase64String(CEncrypt.DoXOR([0xFF, (byte)'a'], Encoding.ASCII.GetBytes("k")));
        Assert.Equal("\uFFFDa", CEncryptXOR.Decrypt(cipher, "k"));
    }

    [Fact]
    public void Decrypt_of_text_that_is_not_Base64_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => CEncryptXOR.Decrypt("not base64!", "k"));
    }

    /// <summary>
    /// The row with Chinese text fixes the encoding: another one would give the same digests for
    /// the ASCII seeds but not for this.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void UMD5_is_the_upper_case_hex_digest_of_the_UTF8_bytes(string seed, string expected)
    {
        Assert.Equal(expected, CEncrypt.UMD5(seed));
    }
}
