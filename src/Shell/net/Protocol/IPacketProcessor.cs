namespace TALVOR.Remote.Protocol;

/// <summary>Turns operations into packets and packets back into operations.</summary>
public interface IPacketProcessor
{
    Operation FromPacket(Packet pkt);

    Packet ToPacket(Operation obj, Packet.PacketId cmd);
}
