namespace TALVOR.Remote;

/// <summary>The two body encodings. Not carried in the frame; the client reads and writes JSON bodies only.</summary>
public enum PacketProtocol
{
    ProtoBuf = 0,
    Json = 1,
}
