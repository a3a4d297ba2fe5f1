/*
 * Checks a DES and an RC2 cipher against fixed ciphertexts and against each other's rules, using
 * one set of theories for both. The operations of a cipher are held as delegates in a Cipher
 * record, and the theory tables pair those records with texts, lengths or keys, so a test body
 * does not name the algorithm unless only one is meant. The known answers anchor the hex form; the
 * byte and Base64 forms are then tied to that hex. The later tests fix how bad keys, broken
 * ciphertext and malformed text are reported.
 */
using System.Security.Cryptography;
using System.Text;
using TALVOR.Encrypt;
using DES = TALVOR.Encrypt.DES;
using RC2 = TALVOR.Encrypt.RC2;

namespace Shell.Tests.crypto;

public sealed class SymmetricCryptoTests
{
    /// <summary>
    /// Eight ASCII characters give eight bytes, which fits both the 64-bit key and the 64-bit block
    /// that the IV must fill.
    /// </summary>
    private const string Key = "Key12345";

    /// <summary>The public operations of one cipher, so that every table runs on both.</summary>
    public sealed record Cipher(
        string Name,
        Func<string, string, string> Encrypt,
        Func<string, string, string> Decrypt,
        Func<string, string, string> Encryptbase64,
        Func<string, string, string> Decryptbase64,
        Func<byte[], string, byte[]> EncryptBytes,
        Func<byte[], string, byte[]> DecryptBytes)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list the delegates, so that a theory
        /// case is shown as DES or RC2.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Encrypt and Decrypt are passed twice: the delegate type of the parameter selects the string
    /// overload in one place and the byte array overload in the other. The order of arguments must
    /// follow the record.
    /// </summary>
    private static readonly Cipher Des = new("DES", DES.Encrypt, DES.Decrypt, DES.Encryptbase64, DES.Decryptbase64, DES.Encrypt, DES.Decrypt);
    private static readonly Cipher Rc2 = new("RC2", RC2.Encrypt, RC2.Decrypt, RC2.Encryptbase64, RC2.Decryptbase64, RC2.Encrypt, RC2.Decrypt);

    public static TheoryData<Cipher> Ciphers => new() { Des, Rc2 };

    // Computed with OpenSSL 3.0: `printf '%s' TEXT | openssl enc -des-cbc|-rc2-64-cbc -K 4b65793132333435
    // -iv 4b65793132333435 -provider legacy -provider default | xxd -p -u` (key and IV "Key12345").
    public static TheoryData<Cipher, string, string> KnownAnswers => new()
    {
        { Des, "", "DAD708CBB2037869" },
        { Des, "12345678", "4A0E456FF8B7D040227E712D13915CA6" },
        { Des, "Hello, world", "167B1E71EF503EEBD8F986D6D1E5967B" },
        { Des, "中文 text", "A91245F4CCB968BEF087879CC9CDF746" },
        { Rc2, "", "EC768165E02687A8" },
        { Rc2, "12345678", "1CC630080C61B55CB6E57D3E19CE537B" },
        { Rc2, "Hello, world", "F5EEC505BAF6061481A958E6AC6154C0" },
        { Rc2, "中文 text", "0A2026CB797A09F39A7FEEDD374F49B2" },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Encrypt_matches_the_known_answer_and_Decrypt_reverses_it(Cipher cipher, string plain, string hex)
    {
        Assert.Equal(hex, cipher.Encrypt(plain, Key));
        Assert.Equal(plain, cipher.Decrypt(hex, Key));
        // Decryption takes lower-case digits too, although encryption writes upper case.
        Assert.Equal(plain, cipher.Decrypt(hex.ToLowerInvariant(), Key));
        // A single digit left over after the last pair is dropped: 16 digits plus "F" still decode
        // to 8 bytes.
        Assert.Equal(plain, cipher.Decrypt(hex + "F", Key));
    }

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void The_hex_Base64_and_byte_forms_are_the_same_ciphertext(Cipher cipher, string plain, string hex)
    {
        // Passing UTF-8 bytes and getting the same hex shows that the string form encodes its text
        // as UTF-8. "中文 text" is 3 + 3 + 5 = 11 bytes, hence 16 bytes of ciphertext.
        var bytes = cipher.EncryptBytes(Encoding.UTF8.GetBytes(plain), Key);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        Assert.Equal(Convert.ToBase64String(bytes), cipher.Encryptbase64(plain, Key));
        Assert.Equal(plain, cipher.Decryptbase64(cipher.Encryptbase64(plain, Key), Key));
        Assert.Equal(Encoding.UTF8.GetBytes(plain), cipher.DecryptBytes(bytes, Key));
    }

    [Fact]
    public void Encryptbase64_matches_the_known_answer()
    {
        // These are the 16 bytes of the DES "Hello, world" row above: "Fnse" decodes to 16 7B 1E,
        // the start of that hex. The fixed text keeps the check independent of the byte form.
        Assert.Equal("Fnsece9QPuvY+YbW0eWWew==", DES.Encryptbase64("Hello, world", Key));
    }

    public static TheoryData<Cipher, int> Lengths()
    {
        var data = new TheoryData<Cipher, int>();
        // The lengths 7, 8 and 9 straddle a block boundary, where the padding rule changes the
        // number of blocks.
        foreach (var c in new[] { Des, Rc2 })
            foreach (var n in new[] { 0, 1, 7, 8, 9, 16, 100 }) data.Add(c, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Ciphertext_is_the_next_whole_block_past_the_plain_bytes(Cipher cipher, int n)
    {
        var plain = new string('a', n);
        // PKCS7 adds 1 to 8 bytes, so a full last block gains another: 7 gives 8, 8 gives 16 and
        // 100 gives 104.
        int bytes = 8 * (n / 8 + 1);
        Assert.Equal(bytes, cipher.EncryptBytes(new byte[n], Key).Length);
        Assert.Equal(2 * bytes, cipher.Encrypt(plain, Key).Length);
        // Base64 writes four characters for three bytes or a part of three: 16 bytes give 4 * (18
        // / 3) = 24. The hex form above needs two digits a byte.
        Assert.Equal(4 * ((bytes + 2) / 3), cipher.Encryptbase64(plain, Key).Length);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void The_same_text_and_key_always_give_the_same_ciphertext_in_upper_case(Cipher cipher)
    {
        var first = cipher.Encrypt("repeatable text", Key);
        // Equal output needs a fixed IV; a random one per call would break this and the known
        // answers.
        Assert.Equal(first, cipher.Encrypt("repeatable text", Key));
        Assert.Equal(first.ToUpperInvariant(), first);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void A_key_character_above_127_counts_as_a_question_mark(Cipher cipher)
    {
        // ASCII encoding turns é into '?', so two different keys become the same eight bytes.
        Assert.Equal(cipher.Encrypt("abc", "Key1234?"), cipher.Encrypt("abc", "Key1234é"));
        // The fixed hex pins which byte is substituted; equality alone would also hold for some
        // other shared replacement.
        Assert.Equal(cipher == Des ? "4D030AC880E7A430" : "326C65100E077778", cipher.Encrypt("abc", "Key1234é"));
    }

    public static TheoryData<Cipher, string> BadKeys()
    {
        var data = new TheoryData<Cipher, string>();
        foreach (var c in new[] { Des, Rc2 })
            foreach (var key in new[] { "Key1234", "Key123456", "" }) data.Add(c, key);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Keys_that_are_not_8_bytes_are_refused(Cipher cipher, string key)
    {
        // An unacceptable key size is an argument error; a key the cipher refuses otherwise, or an IV that is not one block, a cryptographic one.
        static void AssertRefused(Action use) =>
            Assert.True(Record.Exception(use) is ArgumentException or CryptographicException, "the key was accepted");

        // Record.Exception yields null when nothing is thrown, which fails the type test and
        // reports the key as accepted.
        AssertRefused(() => cipher.Encrypt("text", key));
        AssertRefused(() => cipher.DecryptBytes(new byte[8], key));
    }

    /// <summary>
    /// DES ignores the lowest bit of a key byte, its parity bit. With a weak key encrypting twice
    /// restores the plain text, and semi-weak keys come in pairs that undo one another.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001")]   // weak key 0101010101010101
    [InlineData("\0\0\0\0\0\0\0\0")]                                   // the same once parity is ignored
    [InlineData("\u001F\u001F\u001F\u001F\u000E\u000E\u000E\u000E")]   // weak key 1F1F1F1F0E0E0E0E
    [InlineData("\u0001\u001F\u0001\u001F\u0001\u000E\u0001\u000E")]   // semi-weak key 011F011F010E010E
    public void Weak_and_semi_weak_DES_keys_are_refused(string key)
    {
        var e = Assert.ThrowsAny<CryptographicException>(() => DES.Encrypt("text", key));
        // The word in the message separates this refusal from other cryptographic errors, such as
        // one about the IV's size.
        Assert.Contains("weak", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void Another_key_fails_the_padding_or_gives_other_text(Cipher cipher)
    {
        var hex = cipher.Encrypt("a secret message", Key);
        string? other = null;
        // A wrong key leaves random-looking bytes at the end. They usually break the padding, but
        // a last byte of 01 is valid padding, so decryption may also succeed with garbled text.
        // Both outcomes have to pass.
        var error = Record.Exception(() => other = cipher.Decrypt(hex, "OtherKey"));
        if (error is null) Assert.NotEqual("a secret message", other);
        else Assert.IsAssignableFrom<CryptographicException>(error);
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void A_ciphertext_of_no_whole_blocks_is_a_decryption_error(Cipher cipher)
    {
        // 12 bytes are one and a half blocks, and the ten hex digits below are valid hex but only
        // 5 bytes.
        Assert.ThrowsAny<CryptographicException>(() => cipher.DecryptBytes(new byte[12], Key));
        Assert.ThrowsAny<CryptographicException>(() => cipher.Decrypt("0011223344", Key));
    }

    [Theory]
    [MemberData(nameof(Ciphers))]
    public void Text_that_is_not_hex_or_Base64_is_a_format_error(Cipher cipher)
    {
        // Sixteen characters would be one whole block, so only the pair ZZ can cause the error.
        Assert.Throws<FormatException>(() => cipher.Decrypt("DAD708CBB20378ZZ", Key));
        Assert.Throws<FormatException>(() => cipher.Decryptbase64("not base64!", Key));
    }

    /// <summary>
    /// T.Create() is resolved on the type argument, so a type parameter is needed to reach it.
    /// </summary>
    private static SymmetricAlgorithm Create<T>() where T : ICipherKind => T.Create();

    [Fact]
    public void RC2_uses_the_whole_64_bit_key_as_its_effective_key()
    {
        // The type argument is the aliased cipher, while the cast names the platform's RC2 class,
        // which has EffectiveKeySize.
        using var rc2 = (System.Security.Cryptography.RC2)Create<RC2>();
        rc2.Key = Encoding.ASCII.GetBytes(Key);
        Assert.Equal(64, rc2.KeySize);
        // RC2 can use fewer effective bits than its key holds, which changes the ciphertext; 64
        // agrees with the rc2-64-cbc answers above.
        Assert.Equal(64, rc2.EffectiveKeySize);
    }

    [Fact]
    public void The_mode_is_CBC_with_PKCS7_padding()
    {
        // 1 is the value of CipherMode.CBC, and 2 below that of PaddingMode.PKCS7.
        Assert.Equal(1, (int)SymmetricCrypto.Mode);
        Assert.Equal(2, (int)SymmetricCrypto.Padding);
    }
}
