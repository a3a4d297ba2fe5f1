using System.Text;

namespace TALVOR.Encrypt.Custom;

/// <summary>The repeating-key XOR in both directions, on bytes and on texts (key texts as ASCII bytes, "?" above 127).</summary>
public sealed class CEncryptXOR : CEncrypt
{
    private CEncryptXOR() { }

    /// <summary>XORs <paramref name="data"/> in place; returns the same array.</summary>
    public static byte[] EncryptBytes(byte[] data, byte[] key) => DoXOR(data, key);

    /// <summary>XORs <paramref name="data"/> in place (XOR is its own inverse); returns the same array.</summary>
    public static byte[] DecryptBytes(byte[] data, byte[] key) => DoXOR(data, key);

    /// <summary>The Base64 text of the UTF-8 bytes of <paramref name="pToEncrypt"/> XORed with the key text.</summary>
    public static string Encrypt(string pToEncrypt, string sKey) =>
        Convert.ToBase64String(DoXOR(Encoding.UTF8.GetBytes(pToEncrypt), Encoding.ASCII.GetBytes(sKey)));

    /// <summary>The text whose <see cref="Encrypt"/> form is <paramref name="pToDecrypt"/> under the same key text.</summary>
    public static string Decrypt(string pToDecrypt, string sKey) =>
        Encoding.UTF8.GetString(DoXOR(Convert.FromBase64String(pToDecrypt), Encoding.ASCII.GetBytes(sKey)));
}
