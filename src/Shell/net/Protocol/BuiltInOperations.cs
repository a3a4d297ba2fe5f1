namespace TALVOR.Remote.Protocol;

/// <summary>Raised by the client when a connection is made.</summary>
[Serializable]
public class NetConnected : Operation
{
    public NetConnected() { op = "NetConnected"; }
}

/// <summary>Raised by the client when a connection ends, with the reason.</summary>
[Serializable]
public class NetClosed : Operation
{
    public NetState state;

    public NetClosed() { op = "NetClosed"; }
}

/// <summary>Raised by the decoder for a packet whose body is not an envelope.</summary>
[Serializable]
public class NetPacketError : Operation
{
    public NetPacketError() { op = "NetPacketError"; }
}

/// <summary>A client heartbeat, decoded when a packet carries that name.</summary>
[Serializable]
public class C2S_HeartBeat : Operation
{
    public C2S_HeartBeat() { op = "C2S_HeartBeat"; }
}

/// <summary>The server's heartbeat; the client answers it with the same operation.</summary>
[Serializable]
public class S2C_HeartBeat : Operation
{
    public S2C_HeartBeat() { op = "S2C_HeartBeat"; }
}
