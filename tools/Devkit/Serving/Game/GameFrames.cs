using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>Operations to and from frames, with the client's own packet and envelope code.</summary>
internal static class GameFrames
{
    private static readonly PacketProcessor Processor = new();

    public static byte[] Encode(Operation operation) => Packet.ToBytes(Processor.ToPacket(operation, Packet.PacketId.Empty));

    /// <summary>Whether a client accepts <paramref name="frame"/>: its length field within the client's frame cap.</summary>
    public static bool FitsClient(byte[] frame) => frame.Length - Packet.SizeLen <= AyncSocket.DefaultMaxFrameLength;

    public static Operation Decode(byte[] frame) => Processor.FromPacket(Packet.FromBytes(frame));
}
