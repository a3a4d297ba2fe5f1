using System.Security.Cryptography;
using System.Text;

namespace TALVOR.Encrypt;

/// <summary>
/// Block-cipher encryption under a key text: the key's ASCII bytes ("?" above 127) serve as key and as
/// initialisation vector, in CBC mode with PKCS #7 padding. Texts are UTF-8; hex output is upper case.
/// </summary>
public abstract class SymmetricCrypto
{
    public const CipherMode Mode = CipherMode.CBC;
    public const PaddingMode Padding = PaddingMode.PKCS7;

    /// <summary>Encrypts all of <paramref name="input"/> with a fresh cipher from <paramref name="createCipher"/>.</summary>
    protected static byte[] DoEncryptStream(Func<SymmetricAlgorithm> createCipher, byte[] input, byte[] key) =>
        Transform(createCipher, input, key, encrypt: true);

    /// <summary>Decrypts all of <paramref name="input"/> and strips its padding.</summary>
    protected static byte[] DoDecryptStream(Func<SymmetricAlgorithm> createCipher, byte[] input, byte[] key) =>
        Transform(createCipher, input, key, encrypt: false);

    /// <summary>The ciphertext of the UTF-8 bytes of <paramref name="pToEncrypt"/>, as upper-case hex.</summary>
    protected static string SymmetricEncrypt(Func<SymmetricAlgorithm> createCipher, string pToEncrypt, string sKey) =>
        Convert.ToHexString(DoEncryptStream(createCipher, Encoding.UTF8.GetBytes(pToEncrypt), KeyBytes(sKey)));

    /// <summary>The text of a hex ciphertext (either case); a trailing odd character is ignored.</summary>
    protected static string SymmetricDecrypt(Func<SymmetricAlgorithm> createCipher, string pToDecrypt, string sKey)
    {
        ArgumentNullException.ThrowIfNull(pToDecrypt);
        var input = Convert.FromHexString(pToDecrypt.AsSpan(0, pToDecrypt.Length & ~1));
        return Encoding.UTF8.GetString(DoDecryptStream(createCipher, input, KeyBytes(sKey)));
    }

    /// <summary>The ciphertext of the UTF-8 bytes of <paramref name="pToEncrypt"/>, as Base64.</summary>
    protected static string SymmetricEncryptbase64(Func<SymmetricAlgorithm> createCipher, string pToEncrypt, string sKey) =>
        Convert.ToBase64String(DoEncryptStream(createCipher, Encoding.UTF8.GetBytes(pToEncrypt), KeyBytes(sKey)));

    /// <summary>The text of a Base64 ciphertext.</summary>
    protected static string SymmetricDecryptbase64(Func<SymmetricAlgorithm> createCipher, string pToDecrypt, string sKey) =>
        Encoding.UTF8.GetString(DoDecryptStream(createCipher, Convert.FromBase64String(pToDecrypt), KeyBytes(sKey)));

    /// <summary>The key bytes of a key text: one ASCII byte per character, "?" for any above 127.</summary>
    protected static byte[] KeyBytes(string sKey) => Encoding.ASCII.GetBytes(sKey);

    private static byte[] Transform(Func<SymmetricAlgorithm> createCipher, byte[] input, byte[] key, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(input);
        using var cipher = createCipher();
        cipher.Key = key;
        cipher.IV = key;
        cipher.Mode = Mode;
        cipher.Padding = Padding;
        using var transform = encrypt ? cipher.CreateEncryptor() : cipher.CreateDecryptor();
        return transform.TransformFinalBlock(input, 0, input.Length);
    }
}
