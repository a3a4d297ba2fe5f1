namespace TALVOR.Remote;

/// <summary>Why a connection ended.</summary>
public enum NetState
{
    /// <summary>First value; never reported by the client itself.</summary>
    Connected = 0,
    /// <summary>The receive phase ended without an error, or a caller closed the connection.</summary>
    Closed = 1,
    /// <summary>The peer closed the connection, a receive failed or a frame could not be read.</summary>
    ConnLost = 2,
    /// <summary>The connect step failed or did not complete in time.</summary>
    ConnTimeOut = 3,
    /// <summary>The server's heartbeat fell silent.</summary>
    ConnHeartBeatLost = 4,
}
