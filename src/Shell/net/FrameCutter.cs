using System.Buffers;

namespace TALVOR.Remote;

/// <summary>Cuts whole frames off the front of received bytes, checking each length field before anything is allocated for it.</summary>
internal static class FrameCutter
{
    /// <summary>
    /// Takes the first whole frame off <paramref name="buffer"/> as a new array. False, with the buffer
    /// unchanged, while the frame is incomplete. A length field below 2, above
    /// <paramref name="maxLength"/> or whose frame size overflows throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryCut(ref ReadOnlySequence<byte> buffer, int sizeLen, int maxLength, out byte[] frame)
    {
        frame = [];
        if (buffer.Length < sizeLen) return false;

        // Most frames lie within the first segment: read them from its span directly.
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

        if (buffer.Length < frameSize) return false;
        frame = first.Length >= frameSize ? first[..(int)frameSize].ToArray() : buffer.Slice(0, frameSize).ToArray();
        buffer = buffer.Slice(frameSize);
        return true;
    }
}
