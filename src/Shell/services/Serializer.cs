using TALVOR.Encrypt;

namespace TALVOR;

/// <summary>
/// The game's local key-value storage over the engine's settings store: plain values, and "CR" values
/// stored as the Base64 DES ciphertext under the file key.
/// </summary>
public static class Serializer
{
    public static void Save(string key, string str) => Prefs.Set(key, str);

    /// <summary>The stored value, or "" when the key is absent.</summary>
    public static string Read(string key) => Prefs.Get(key, "");

    public static bool HasKey(string key) => Prefs.Has(key);

    public static void Del(string key) => Prefs.Delete(key);

    /// <summary>Stores <paramref name="str"/> encrypted under the file key.</summary>
    public static void SaveCR(string key, string str) => Prefs.Set(key, DES.Encryptbase64(str, Version.FKey));

    /// <summary>The decrypted value, or "" when the key is absent or its value does not decrypt.</summary>
    public static string ReadCR(string key)
    {
        if (!Prefs.Has(key)) return "";
        try
        {
            return DES.Decryptbase64(Prefs.Get(key, ""), Version.FKey);
        }
        catch (Exception)
        {
            // Not Base64, a wrong length, bad padding or a plain value: all read as nothing.
            return "";
        }
    }
}
