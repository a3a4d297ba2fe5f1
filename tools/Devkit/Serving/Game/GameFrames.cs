using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Serving.Game;

/// <summary>Operations to and from frames: the client's envelopes (<see cref="PacketProcessor"/>) over its frame codec.</summary>
internal static class GameFrames
{
    private static readonly PacketProcessor Processor = new();

    public static byte[] Encode(Operation operation) => FrameCodec.Encode(Processor.ToPacket(operation, Packet.PacketId.Empty), TALVOR.Version.SKey);

    /// <summary>Whether a client accepts <paramref name="frame"/>: its length field within the client's frame cap.</summary>
    public static bool FitsClient(byte[] frame) => frame.Length - Packet.SizeLen <= AyncSocket.DefaultMaxFrameLength;

    public static Operation Decode(Packet packet) => Processor.FromPacket(packet);
}
