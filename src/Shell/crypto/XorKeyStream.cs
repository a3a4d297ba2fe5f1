namespace TALVOR.Encrypt.Custom;

/// <summary>
/// The repeating-key XOR of <see cref="CEncrypt.DoXOR"/> for one key, laid out once as whole key
/// periods side by side: bytes are XORed vector by vector while they are copied, with no per-call set-up.
/// A connection keeps one for its key and deciphers every received body through it.
/// </summary>
internal sealed class XorKeyStream
{
    private readonly byte[] _stream;
    private readonly int _keyLength;

    public XorKeyStream(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("InvalidKeySize");
        _keyLength = key.Length;
        _stream = new byte[CEncrypt.KeyStreamLength(key.Length)];
        CEncrypt.FillRepeating(_stream, key);
    }

    /// <summary>
    /// destination[i] = source[i] XOR key[(<paramref name="position"/> + i) mod key length]: the bytes at
    /// <paramref name="position"/> of a body, copied and (de)ciphered in one pass. The two may be the same span.
    /// </summary>
    public void Apply(ReadOnlySpan<byte> source, Span<byte> destination, long position)
    {
        if (destination.Length < source.Length) throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        int phase = (int)(position % _keyLength);
        while (!source.IsEmpty)
        {
            int n = Math.Min(source.Length, _stream.Length - phase);
            CEncrypt.XorSameLength(source[..n], _stream.AsSpan(phase, n), destination[..n]);
            source = source[n..];
            destination = destination[n..];
            phase = 0;
        }
    }
}
