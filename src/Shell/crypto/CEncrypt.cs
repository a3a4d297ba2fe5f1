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
            {
                var piece = data.AsSpan(start, Math.Min(key.Length, data.Length - start));
                XorSameLength(piece, key, piece);
            }
            return data;
        }

        // Whole key periods side by side, so the body is XORed vector by vector.
        int period = KeyStreamLength(key.Length);
        Span<byte> stream = stackalloc byte[Math.Min(period, data.Length)];
        FillRepeating(stream, key);
        for (int start = 0; start < data.Length; start += period)
        {
            var piece = data.AsSpan(start, Math.Min(period, data.Length - start));
            XorSameLength(piece, stream[..piece.Length], piece);
        }
        return data;
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="seed"/>, as 32 upper-case hex digits.</summary>
    public static string UMD5(string seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(seed)));
    }

    /// <summary>The length of the key stream for a key: whole periods filling <see cref="KeyStreamBytes"/>, or one period of a longer key.</summary>
    internal static int KeyStreamLength(int keyLength) =>
        keyLength * 4 > KeyStreamBytes ? keyLength : KeyStreamBytes - KeyStreamBytes % keyLength;

    /// <summary>The key repeated from its first byte over all of <paramref name="stream"/>.</summary>
    internal static void FillRepeating(Span<byte> stream, ReadOnlySpan<byte> key)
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

    /// <summary>destination[i] = source[i] XOR key[i] over the source's length; destination may be the source.</summary>
    internal static void XorSameLength(ReadOnlySpan<byte> source, ReadOnlySpan<byte> key, Span<byte> destination)
    {
        var sourceVectors = MemoryMarshal.Cast<byte, Vector<byte>>(source);
        var keyVectors = MemoryMarshal.Cast<byte, Vector<byte>>(key);
        var destinationVectors = MemoryMarshal.Cast<byte, Vector<byte>>(destination);
        for (int i = 0; i < sourceVectors.Length; i++) destinationVectors[i] = sourceVectors[i] ^ keyVectors[i];
        for (int i = sourceVectors.Length * Vector<byte>.Count; i < source.Length; i++) destination[i] = (byte)(source[i] ^ key[i]);
    }
}
