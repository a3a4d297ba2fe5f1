using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace TALVOR.Encrypt.Custom;

/// <summary>The repeating-key XOR shared with the game server, and the MD5 text the run-time keys derive from.</summary>
public abstract class CEncrypt
{
    /// <summary>Bytes of key stream built at once for keys shorter than a quarter of it.</summary>
    private const int KeyStreamBytes = 1024;

    /// <summary>
    /// XORs <paramref name="data"/> in place with <paramref name="key"/> repeated from its first byte
    /// (data[j] ^= key[j mod key length]) and returns the same array.
    /// </summary>
    public static byte[] DoXOR(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("InvalidKeySize");

        if (key.Length * 4 > KeyStreamBytes)
        {
            for (int start = 0; start < data.Length; start += key.Length)
                XorSameLength(data.AsSpan(start, Math.Min(key.Length, data.Length - start)), key);
            return data;
        }

        // Whole key periods side by side, so the body is XORed vector by vector.
        int period = KeyStreamBytes - KeyStreamBytes % key.Length;
        int streamLength = Math.Min(period, data.Length);
        Span<byte> stream = stackalloc byte[streamLength];
        FillRepeating(stream, key);
        for (int start = 0; start < data.Length; start += period)
        {
            int n = Math.Min(period, data.Length - start);
            XorSameLength(data.AsSpan(start, n), stream[..n]);
        }
        return data;
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="seed"/>, as 32 upper-case hex digits.</summary>
    public static string UMD5(string seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(seed)));
    }

    private static void FillRepeating(Span<byte> stream, ReadOnlySpan<byte> key)
    {
        if (stream.Length <= key.Length)
        {
            key[..stream.Length].CopyTo(stream);
            return;
        }
        key.CopyTo(stream);
        int filled = key.Length;
        while (filled < stream.Length)
        {
            int n = Math.Min(filled, stream.Length - filled);
            stream[..n].CopyTo(stream[filled..]);
            filled += n;
        }
    }

    private static void XorSameLength(Span<byte> data, ReadOnlySpan<byte> key)
    {
        var dataVectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
        var keyVectors = MemoryMarshal.Cast<byte, Vector<byte>>(key);
        for (int i = 0; i < dataVectors.Length; i++) dataVectors[i] ^= keyVectors[i];
        for (int i = dataVectors.Length * Vector<byte>.Count; i < data.Length; i++) data[i] ^= key[i];
    }
}
