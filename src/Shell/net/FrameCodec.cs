using System.Buffers;
using System.Buffers.Binary;
using TALVOR.Encrypt.Custom;

namespace TALVOR.Remote;

/// <summary>
/// The game-server frame codec, apart from any transport: a 4-byte big-endian length (identifier plus
/// body), a 2-byte big-endian identifier and a body enciphered with the key it is given (the build's
/// <see cref="Version.SKey"/>). It cuts whole frames off received bytes, whatever they arrived through,
/// checking each length field before anything is allocated for it, and encodes packets into frames.
/// The client's socket and the devkit's game server both speak through it.
/// </summary>
internal static class FrameCodec
{
    private static int HeaderLen => Packet.SizeLen + Packet.IdLen;

    /// <summary>
    /// Takes the first whole frame off <paramref name="buffer"/>, deciphered into a new packet: its body
    /// is the only copy made, deciphered as it is copied. False, with the buffer unchanged, while the
    /// frame is incomplete. A length field below 2, above <paramref name="maxLength"/> or whose frame
    /// size overflows throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryDecode(ref ReadOnlySequence<byte> buffer, int maxLength, XorKeyStream key, out Packet packet)
    {
        packet = null!;
        int sizeLen = Packet.SizeLen;
        if (buffer.Length < sizeLen) return false;

        ReadOnlySpan<byte> first = buffer.FirstSpan;
        int length;
        if (first.Length >= sizeLen) length = Packet.BytesToSize(first);
        else
        {
            Span<byte> prefix = stackalloc byte[sizeLen];
            buffer.Slice(0, sizeLen).CopyTo(prefix);
            length = Packet.BytesToSize(prefix);
        }
        long frameSize = (long)length + sizeLen;
        if (length < Packet.IdLen || length > maxLength || frameSize > int.MaxValue)
            throw new InvalidDataException($"Received a frame length field of {length}; it must be {Packet.IdLen} to {maxLength}.");

        if (first.Length >= frameSize) packet = Decode(first[..(int)frameSize], key);
        else if (buffer.Length >= frameSize) packet = Decode(buffer.Slice(0, frameSize), key);
        else return false;
        buffer = buffer.Slice(frameSize);
        return true;
    }

    /// <summary>A new packet from one whole frame of at least the header's 6 bytes; the length field is not read.</summary>
    public static Packet Decode(ReadOnlySequence<byte> frame, XorKeyStream key)
    {
        if (frame.IsSingleSegment) return Decode(frame.FirstSpan, key);
        Span<byte> id = stackalloc byte[Packet.IdLen];
        frame.Slice(Packet.SizeLen, Packet.IdLen).CopyTo(id);
        var body = new byte[frame.Length - HeaderLen];
        long position = 0;
        foreach (var piece in frame.Slice(HeaderLen))
        {
            key.Apply(piece.Span, body.AsSpan((int)position), position);
            position += piece.Length;
        }
        return new Packet { id = BinaryPrimitives.ReadUInt16BigEndian(id), body = body };
    }

    private static Packet Decode(ReadOnlySpan<byte> frame, XorKeyStream key)
    {
        var body = new byte[frame.Length - HeaderLen];
        key.Apply(frame[HeaderLen..], body, 0);
        return new Packet { id = BinaryPrimitives.ReadUInt16BigEndian(frame[Packet.SizeLen..]), body = body };
    }

    /// <summary>
    /// The frame of <paramref name="p"/>. Enciphers the body in place: afterwards the packet holds
    /// ciphertext, so each packet is encoded once.
    /// </summary>
    public static byte[] Encode(Packet p, byte[] key)
    {
        var frame = new byte[p.TotalSize];
        Write(p, key, frame);
        return frame;
    }

    /// <summary>As <see cref="Encode(Packet, byte[])"/>, straight into <paramref name="into"/> (a pipe's writer): no frame array is made.</summary>
    public static void Encode(Packet p, byte[] key, IBufferWriter<byte> into)
    {
        int total = p.TotalSize;
        Write(p, key, into.GetSpan(total));
        into.Advance(total);
    }

    private static void Write(Packet p, byte[] key, Span<byte> frame)
    {
        BinaryPrimitives.WriteInt32BigEndian(frame, p.TotalSize - Packet.SizeLen);
        BinaryPrimitives.WriteUInt16BigEndian(frame[Packet.SizeLen..], p.id);
        if (p.body is not null)
        {
            p.body = CEncrypt.DoXOR(p.body, key);
            p.body.CopyTo(frame[HeaderLen..]);
        }
    }
}
