using System.Security.Cryptography;

namespace TALVOR.Encrypt;

/// <summary>A block cipher that <see cref="SymmetricCipher{TCipher}"/> offers its operations for.</summary>
public interface ICipherKind
{
    /// <summary>A fresh instance of the cipher with default settings.</summary>
    static abstract SymmetricAlgorithm Create();
}

/// <summary>The six public operations of <see cref="SymmetricCrypto"/>, bound to the cipher <typeparamref name="TCipher"/>.</summary>
public abstract class SymmetricCipher<TCipher> : SymmetricCrypto where TCipher : ICipherKind
{
    /// <summary>The ciphertext of a text, as upper-case hex.</summary>
    public static string Encrypt(string pToEncrypt, string sKey) => SymmetricEncrypt(TCipher.Create, pToEncrypt, sKey);

    /// <summary>The text of a hex ciphertext (either case; a trailing odd character is ignored).</summary>
    public static string Decrypt(string pToDecrypt, string sKey) => SymmetricDecrypt(TCipher.Create, pToDecrypt, sKey);

    /// <summary>The ciphertext of a text, as Base64.</summary>
    public static string Encryptbase64(string pToEncrypt, string sKey) => SymmetricEncryptbase64(TCipher.Create, pToEncrypt, sKey);

    /// <summary>The text of a Base64 ciphertext.</summary>
    public static string Decryptbase64(string pToDecrypt, string sKey) => SymmetricDecryptbase64(TCipher.Create, pToDecrypt, sKey);

    /// <summary>The ciphertext of <paramref name="pToEncrypt"/>.</summary>
    public static byte[] Encrypt(byte[] pToEncrypt, string sKey) => DoEncryptStream(TCipher.Create, pToEncrypt, KeyBytes(sKey));

    /// <summary>The plain bytes of <paramref name="pToDecrypt"/>.</summary>
    public static byte[] Decrypt(byte[] pToDecrypt, string sKey) => DoDecryptStream(TCipher.Create, pToDecrypt, KeyBytes(sKey));
}
