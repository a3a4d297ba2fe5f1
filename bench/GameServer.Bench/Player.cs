/*
 * Simulates one player whose echoes carry their own send time, so a round trip is measured without
 * a table of pending requests. RunAsync sends on a timer while Receive, called by the socket,
 * handles the answers; both ask the shared Window whether a timestamp counts. Connect first, then
 * run, and read the results after the loop has ended and the socket is closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace GameServerBench;

/// <summary>
/// A well-behaved client on the shell's own socket: an echo carrying its send time every 20 ms, and
/// every 50th time a chat too. Round trips of echoes sent inside the window are kept.
/// </summary>
public sealed class Player
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(20);
    /// <summary>
    /// Counted in ticks: 50 of 20 ms make one chat a second for each player.
    /// </summary>
    public const int ChatEvery = 50;

    private static readonly PacketProcessor Processor = new();

    private readonly AyncSocket _socket = new();
    private readonly List<long> _roundTrips = new(4096);
    private readonly Window _window;
    private long _sentInWindow;
    private long _chatsInWindow;

    private Player(Window window) => _window = window;

    /// <summary>Round trips in <see cref="Stopwatch"/> ticks, of echoes sent in the window and answered.</summary>
    public IReadOnlyList<long> RoundTrips => _roundTrips;

    public long SentInWindow => Interlocked.Read(ref _sentInWindow);

    public long ChatsInWindow => Interlocked.Read(ref _chatsInWindow);

    /// <summary>
    /// Both callbacks are set before the connection starts, so neither event can be missed.
    /// Continuing asynchronously keeps the caller's code from running inside the socket's callback.
    /// Without a connection in 30 s this throws a TimeoutException.
    /// </summary>
    public static async Task<Player> ConnectAsync(IPEndPoint server, Window window)
    {
        var player = new Player(window);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        player._socket.PacketProcesser = player.Receive;
        player._socket.SocketConnected = () => connected.TrySetResult();
        _ = Task.Run(() => player._socket.ConnectAsync(server.Address.ToString(), server.Port, false));
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return player;
    }

    public async Task RunAsync(int seed, CancellationToken stop)
    {
        var random = new Random(seed);
        try
        {
            // A start delay of 0 to 19 ms, fixed by the seed, spreads the players over the tick so
            // they don't all send at once.
            await Task.Delay(random.Next((int)Tick.TotalMilliseconds), stop);
            using var timer = new PeriodicTimer(Tick);
            for (int n = 0; await timer.WaitForNextTickAsync(stop); n++)
            {
                long now = Stopwatch.GetTimestamp();
                // Tests the same timestamp that the echo carries, so sent and answered echoes are
                // counted by the same rule.
                if (_window.Holds(now)) Interlocked.Increment(ref _sentInWindow);
                await Send("C2S_Echo", "{\"t\":" + now.ToString(CultureInfo.InvariantCulture) + "}");
                // The seed shifts the chat's turn: player 3 chats at n = 3, 53, 103, and player 4
                // one tick later.
                if (n % ChatEvery == seed % ChatEvery) await Send("C2S_Chat", "{\"text\":\"hello from " + seed + "\"}");
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Close() => _socket.Close(NetState.Closed);

    private Task Send(string name, string data) => _socket.SendAsync(Processor.ToPacket(new OperationJson { OP = name, mbody = data }, Packet.PacketId.Empty));

    private void Receive(Packet packet)
    {
        long now = Stopwatch.GetTimestamp();
        if (Processor.FromPacket(packet) is not OperationJson { mbody: string data } operation) return;
        if (operation.OP == "S2C_Echo")
        {
            // Cuts the number out of the echoed text: {"t":123} has 9 characters, 5 before the
            // number and 1 after, so 3 are parsed. It relies on the exact form that RunAsync
            // sends.
            long sent = long.Parse(data.AsSpan(5, data.Length - 6), CultureInfo.InvariantCulture);
            // The send time decides, so an answer that arrives after the window has shut still
            // counts.
            if (_window.Holds(sent)) _roundTrips.Add(now - sent);
        }
        else if (operation.OP == "S2C_Chat" && _window.Holds(now)) Interlocked.Increment(ref _chatsInWindow);
    }
}

/// <summary>The measured stretch of a phase, in <see cref="Stopwatch"/> timestamps.</summary>
public sealed class Window
{
    /// <summary>
    /// Until Open, no real timestamp reaches the start; until Shut, the end lies beyond them all.
    /// </summary>
    private long _start = long.MaxValue, _end = long.MaxValue;

    public void Open() => Volatile.Write(ref _start, Stopwatch.GetTimestamp());

    public void Shut() => Volatile.Write(ref _end, Stopwatch.GetTimestamp());

    public bool Holds(long timestamp) => timestamp >= Volatile.Read(ref _start) && timestamp < Volatile.Read(ref _end);

    /// <summary>
    /// Has a meaning only after both Open and Shut.
    /// </summary>
    public TimeSpan Length => Stopwatch.GetElapsedTime(_start, _end);
}
