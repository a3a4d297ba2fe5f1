using System.Buffers;
using System.Buffers.Binary;
using TALVOR.Encrypt.Custom;

namespace TALVOR.Remote;

/// <summary>
/// One game-server frame in memory: its identifier and its body. <see cref="FrameCodec"/> holds the
/// frame layout; <see cref="ToBytes"/> and <see cref="FromBytes"/> go through it.
/// </summary>
public class Packet
{
    /// <summary>Identifiers a frame can carry. The client always sends <see cref="Empty"/>.</summary>
    public enum PacketId
    {
        Empty = 0,
        HeartBeat = 1,
        Config = 2,
        Connection = 3,
        SyncTime = 4,
        SyncReady = 5,
        IssueCmd = 6,
        SysMax = 128,
    }

    /// <summary>Width in bytes of the length prefix.</summary>
    public static readonly ushort SizeLen = 4;

    /// <summary>Width in bytes of the identifier.</summary>
    internal const int IdLen = 2;

    /// <summary>Total frame size; written each time <see cref="TotalSize"/> is read, 0 after decoding.</summary>
    public int size;

    public ushort id;

    /// <summary>Plaintext before encoding and after decoding; ciphertext once the packet has been encoded.</summary>
    public byte[]? body;

    /// <summary>The frame size: prefix, identifier and body. Also stored into <see cref="size"/>.</summary>
    public int TotalSize
    {
        get
        {
            size = SizeLen + IdLen + (body?.Length ?? 0);
            return size;
        }
    }

    public PacketId Id => (PacketId)id;

    /// <summary>
    /// The frame of <paramref name="p"/> (<see cref="FrameCodec.Encode(Packet, byte[])"/>). Enciphers the body in place:
    /// afterwards the packet holds ciphertext, so each packet is encoded once.
    /// </summary>
    public static byte[] ToBytes(Packet p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return FrameCodec.Encode(p, Version.SKey);
    }

    /// <summary>A new packet decoded from one whole frame, length prefix included. The length field is not checked again.</summary>
    public static Packet FromBytes(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        int header = SizeLen + IdLen;
        if (b.Length < header)
            throw new ArgumentException($"A frame has at least {header} bytes; this one has {b.Length}.", nameof(b));
        return FrameCodec.Decode(new ReadOnlySequence<byte>(b), new XorKeyStream(Version.SKey));
    }

    /// <summary>The length field: the first 4 bytes as a signed big-endian integer.</summary>
    public static int BytesToSize(byte[] bsize)
    {
        ArgumentNullException.ThrowIfNull(bsize);
        return BytesToSize(bsize.AsSpan());
    }

    /// <inheritdoc cref="BytesToSize(byte[])"/>
    public static int BytesToSize(ReadOnlySpan<byte> bsize) => BinaryPrimitives.ReadInt32BigEndian(bsize);

    public static void StreamWrite(Stream s, short value)
    {
        Span<byte> b = stackalloc byte[sizeof(short)];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        s.Write(b);
    }

    public static void StreamWrite(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }

    public static void StreamWrite(Stream s, long value)
    {
        Span<byte> b = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        s.Write(b);
    }
}
