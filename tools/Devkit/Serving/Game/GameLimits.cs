namespace Devkit.Serving.Game;

/// <summary>
/// What the game server lets its clients hold, so one client (or many) can't take its memory:
/// <list type="bullet">
/// <item><see cref="SendQueueBytes"/>: bytes of frames queued for one client and not yet taken by its socket.
/// A client over it (one that sends but does not read) is disconnected. A frame larger than the whole
/// limit is not sent at all, like one over the client's frame cap: to send answers up to that cap, raise
/// it to the cap.</item>
/// <item><see cref="FrameStall"/>: how long a partial frame may go without growing before its client is disconnected.</item>
/// <item><see cref="MaxClients"/>: connections open at once; past it a new connection is closed at once.</item>
/// <item><see cref="PartialFrameBytes"/>: bytes of partial frames all clients hold together. Past it, the
/// clients whose partial frames have held the most for the longest (bytes times the time since they last
/// grew) are disconnected until the rest fit. The default holds one partial frame of the largest size
/// a client accepts (16 MiB) with room beside it for smaller ones; below that size it also caps the
/// largest frame the server can receive.</item>
/// </list>
/// Together they bound what clients take: at most <see cref="MaxClients"/> × <see cref="SendQueueBytes"/>
/// of queued answers (4 GiB at the defaults, only when every client stops reading at once) and
/// <see cref="PartialFrameBytes"/> of partial frames, none kept past <see cref="FrameStall"/>.
/// </summary>
public sealed record GameLimits(long SendQueueBytes, TimeSpan FrameStall, int MaxClients, long PartialFrameBytes)
{
    public const long DefaultSendQueueBytes = 4 << 20;
    public const int DefaultMaxClients = 1000;
    public const long DefaultPartialFrameBytes = 32 << 20;
    public static readonly TimeSpan DefaultFrameStall = TimeSpan.FromSeconds(30);

    public static readonly GameLimits Default = new(DefaultSendQueueBytes, DefaultFrameStall, DefaultMaxClients, DefaultPartialFrameBytes);

    /// <exception cref="ArgumentOutOfRangeException">A limit is zero or less.</exception>
    internal void Check()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(SendQueueBytes, 1, nameof(SendQueueBytes));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(FrameStall, TimeSpan.Zero, nameof(FrameStall));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxClients, 1, nameof(MaxClients));
        ArgumentOutOfRangeException.ThrowIfLessThan(PartialFrameBytes, 1, nameof(PartialFrameBytes));
    }
}
