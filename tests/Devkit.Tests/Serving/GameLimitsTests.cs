/*
 * Runs a GameServer on loopback with low GameLimits, pushes one connection over a limit and checks
 * that it is closed or refused, that the log says why, and that the other clients are still
 * answered. Start must come first in a test, because ConnectAsync, ConnectRawAsync and Closed all
 * use the server it stores. ConnectAsync gives a client that speaks the protocol, while
 * ConnectRawAsync gives a bare socket that can stop reading or send part of a frame. Signals for
 * server events are set up before the action that raises them, so that none is missed. One test
 * starts no server and checks only how the command line is turned into limits.
 */
using System.Net;
using System.Net.Sockets;
using Devkit.CommandLine;
using Devkit.Serving.Game;
using TALVOR.Remote.Protocol;
using Xunit.Abstractions;

namespace Devkit.Tests.Serving;

/// <summary>Runs alone, so the managed heap it measures holds nothing of other tests.</summary>
[CollectionDefinition(nameof(MeasuresMemory), DisableParallelization = true)]
public sealed class MeasuresMemory;

/// <summary>
/// What a game client may hold of the server (<see cref="GameLimits"/>): a client over a limit is
/// disconnected with a warning naming it, and the others go on echoing and chatting.
/// </summary>
[Collection(nameof(MeasuresMemory))]
public sealed class GameLimitsTests : IAsyncDisposable
{
    /// <summary>
    /// Low enough to be passed quickly: 65,536 queued bytes, 0.2 s without growth and 1,048,576
    /// bytes of partial frames. Tests change single values using a with expression.
    /// </summary>
    private static readonly GameLimits Small = new(SendQueueBytes: 64 * 1024, FrameStall: TimeSpan.FromMilliseconds(200), MaxClients: 100,
        PartialFrameBytes: 1 << 20);

    private readonly CapturedLog _log = new();
    /// <summary>
    /// Holds the clients made by ConnectAsync. Raw sockets are not in it, so each test disposes of
    /// its own.
    /// </summary>
    private readonly List<IAsyncDisposable> _clients = [];
    private readonly ITestOutputHelper _output;
    private GameServer? _server;

    public GameLimitsTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Clients go before the server. The server is null after the command line test, which never
    /// calls Start.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) await client.DisposeAsync();
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which tests read from Endpoint. The heartbeat of
    /// one hour keeps heartbeats out of the queues and byte counts. Only the latest server is kept
    /// for disposal, so call this once per test.
    /// </summary>
    private GameServer Start(GameLimits limits, IGameProtocol? protocol = null) =>
        _server = GameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), protocol ?? new DemoProtocol(), TimeSpan.FromHours(1), _log.Factory.CreateLogger("game"), limits);

    [Fact]
    public async Task AClientThatSendsButNeverReadsIsClosedOnceItsQueuePassesTheLimit()
    {
        var server = Start(Small);
        var bystander = await ConnectAsync();
        // With a small receive buffer and no reads, the connection soon takes no more data and the
        // answers pile up on the server's side.
        var (attacker, session) = await ConnectRawAsync(receiveBuffer: 4096);
        using var _ = attacker;
        // Set up before sending, since the server may close the connection in the middle of the
        // loop.
        var closed = Closed(session);
        // Each answer carries a little over 16 KiB, so four of them waiting are already over the
        // 65,536 byte limit.
        var echo = GameFrames.Encode(new OperationJson { OP = "C2S_Echo", mbody = "{\"pad\":\"" + new string('x', 16 * 1024) + "\"}" });
        long heldBefore = GC.GetTotalMemory(forceFullCollection: true);

        // Echoes of 32 MiB in all, never read: the server must not keep them.
        const long Attack = 32L << 20;
        long sent = 0;
        // Once the server closes the connection a send throws, which ends the loop early. The
        // checks below hold however much was sent.
        try
        {
            while (sent < Attack)
            {
                await attacker.SendAsync(echo.AsMemory()).AsTask().Within();
                sent += echo.Length;
            }
        }
        catch (SocketException) { }
        // Collects garbage first, so that only memory still referenced is counted, not echoes
        // already let go.
        long held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
        _output.WriteLine($"sent {sent} bytes of echoes, never read; the managed heap grew by {held} bytes");

        // The bound of 8 MiB is a quarter of the 32 MiB the loop may send, which leaves room for
        // buffers but not for keeping the echoes.
        Assert.True(held < 8 << 20, $"the server holds {held} bytes more after {sent} bytes of unread echoes");
        await closed.Within();
        Assert.Contains("over the send queue limit of 65536 bytes", await LoggedAsync($"Client {session.Id} is disconnected").Within());
        Assert.DoesNotContain(session, server.Sessions);
        await AssertStillAnswersAsync(bystander);
    }

    [Fact]
    public async Task AnAnswerOverTheSendQueueLimitIsNotSentAndTheSenderIsTold()
    {
        var server = Start(Small);
        var client = await ConnectAsync();

        // This one answer of over 100 KiB does not fit a 64 KiB queue even when the queue is
        // empty. Unlike a queue filled by a client that does not read, it costs the client the
        // answer but not the connection.
        await client.SendAsync("C2S_Echo", "{\"pad\":\"" + new string('x', 100 * 1024) + "\"}");

        Assert.Equal("{\"op\":\"C2S_Echo\",\"error\":\"the answer would be over the client's frame cap or the server's send queue limit\"}",
            await client.ReceiveDataAsync("S2C_Error"));
        Assert.Contains("over the send queue limit of 65536 bytes", await LoggedAsync("Not sent: S2C_Echo").Within());
        Assert.Single(server.Sessions);
        await AssertStillAnswersAsync(client);
    }

    /// <summary>
    /// The cuts leave 2 bytes, less than the four-byte length; 6 bytes, the length and two more;
    /// and 500 bytes, which end inside the data. The last case sends a whole frame first.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 6)]
    [InlineData(0, 500)]
    [InlineData(1, 3)]
    public async Task AConnectionWhosePartialFrameStopsGrowingIsClosed(int wholeFrames, int partialBytes)
    {
        var server = Start(Small);
        var bystander = await ConnectAsync();
        var (raw, session) = await ConnectRawAsync();
        using var _ = raw;
        const string Data = "{\"pad\":\"" + "0123456789" + "\"}";
        var echo = GameFrames.Encode(new OperationJson { OP = "C2S_Echo", mbody = Data });
        var closed = Closed(session);

        for (int i = 0; i < wholeFrames; i++) await raw.SendAsync(echo);
        // Cut from a longer frame than the echo above, which is shorter than 500 bytes and would
        // have gone out whole.
        await raw.SendAsync(GameFrames.Encode(new OperationJson { OP = "C2S_Echo", mbody = "{\"pad\":\"" + new string('y', 1000) + "\"}" })[..partialBytes]);

        await closed.Within();
        Assert.Contains($"its partial frame of {partialBytes} bytes has not grown for 0.2 s",
            await LoggedAsync($"Client {session.Id} is disconnected").Within());
        // What it sent whole was answered before the end.
        int answer = GameFrames.Encode(new OperationJson { OP = "S2C_Echo", mbody = Data }).Length;
        // With no whole frame, not one byte may arrive; with one, exactly one answer. Reading to
        // the end also catches anything sent beyond that.
        Assert.Equal(wholeFrames * answer, await ReadToEndAsync(raw));
        // Closing the connection must take its bytes off the server's total, or later clients
        // would be charged for them.
        Assert.Equal(0, server.PartialBytes);
        await AssertStillAnswersAsync(bystander);
    }

    [Fact]
    public async Task PartialFramesOverTheLimitForAllClientsCloseTheOneThatHeldTheMostForTheLongest()
    {
        // Room for the answer to the frame that completes; no stall limit to race with.
        var server = Start(Small with { SendQueueBytes = 1 << 20, FrameStall = TimeSpan.FromHours(1) });
        var bystander = await ConnectAsync();
        var (tiny, tinySession) = await ConnectRawAsync();
        var (first, firstSession) = await ConnectRawAsync();
        var (second, secondSession) = await ConnectRawAsync();
        using var _ = first;
        using var __ = second;
        using var ___ = tiny;
        string data = "{\"pad\":\"" + new string('z', 700 * 1024) + "\"}";
        var echo = GameFrames.Encode(new OperationJson { OP = "C2S_Echo", mbody = data });
        // Each part is 614,400 bytes. The tiny frame and the first part make 614,500, under the
        // limit of 1,048,576; the second part would bring the total to 1,228,900. Closing the
        // first leaves 614,500 again.
        const int Part = 600 * 1024;
        var firstClosed = Closed(firstSession);

        // The oldest partial frame, but too small to matter.
        await tiny.SendAsync(echo.AsMemory(0, 100));
        // Waiting until the server has counted each part settles which partial frame is older.
        // Without it the server might read them in another order.
        await Until(() => tinySession.PartialBytes == 100);
        await first.SendAsync(echo.AsMemory(0, Part));
        await Until(() => firstSession.PartialBytes == Part);
        // There is no wait for this part to be counted, since the limit may be passed before all
        // of it is read. By then the first holds at least as much and has held it longer.
        await second.SendAsync(echo.AsMemory(0, Part));

        await firstClosed.Within();
        Assert.Contains($"over the limit of {1 << 20} bytes, and its partial frame of {Part} bytes,",
            await LoggedAsync($"Client {firstSession.Id} is disconnected").Within());
        Assert.True(server.PartialBytes <= Small.PartialFrameBytes, $"{server.PartialBytes} bytes of partial frames held");
        // Completes the frame from where it stopped. An answer of full length shows that the
        // server kept the part it already held.
        await second.SendAsync(echo.AsMemory(Part));
        int answer = GameFrames.Encode(new OperationJson { OP = "S2C_Echo", mbody = data }).Length;
        Assert.Equal(answer, await ReadAsync(second, answer));
        Assert.Contains(secondSession, server.Sessions);
        Assert.Contains(tinySession, server.Sessions);
        await AssertStillAnswersAsync(bystander);
    }

    [Fact]
    public async Task AConnectionPastTheCapIsClosedAtOnceAndTheOthersGoOn()
    {
        var server = Start(Small with { MaxClients = 2 });
        var a = await ConnectAsync();
        var b = await ConnectAsync();

        // Two refusals, which the total in the last log message of this test must match.
        for (int i = 0; i < 2; i++)
        {
            using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await refused.ConnectAsync(server.Endpoint);
            // The connection itself succeeds and then ends without a byte, so a refused client
            // sees a close rather than a failed connect.
            Assert.Equal(0, await ReadToEndAsync(refused));
        }

        Assert.Contains("2 clients are connected, the most allowed", await LoggedAsync("Refused a game client from").Within());
        Assert.Equal(2, server.Sessions.Count);
        await AssertStillAnswersAsync(a);
        await a.SendAsync("C2S_Chat", "{\"text\":\"still chatting\"}");
        Assert.Contains("still chatting", await b.ReceiveDataAsync("S2C_Chat"));

        var left = Next(h => server.SessionClosed += h);
        // Taken off the list because it is disposed of here, so that the cleanup after the test
        // does not do it again.
        _clients.Remove(a);
        await a.DisposeAsync();
        // The place is free only once the server has dropped the session. Connecting earlier could
        // be refused.
        await left.Within();
        await AssertStillAnswersAsync(await ConnectAsync());
        Assert.Contains("Refused 2 game clients in all while 2 were connected", await LoggedAsync("Refused 2").Within());
    }

    [Fact]
    public async Task AHandlerThatFailsAnswersTheSenderWithAnErrorAndIsLogged()
    {
        Start(Small, new FailingProtocol());
        var client = await ConnectAsync();

        await client.SendAsync("C2S_Fail", "{}");

        // The answer is a general text: the exception's own message is not passed to the client.
        Assert.Equal("{\"op\":\"C2S_Fail\",\"error\":\"the server could not handle it\"}", await client.ReceiveDataAsync("S2C_Error"));
        Assert.Contains("Handling C2S_Fail from client", await LoggedAsync("Handling C2S_Fail").Within());
        await AssertStillAnswersAsync(client);
    }

    /// <summary>
    /// An expected text that starts with "error: " stands for a refused command line, any other for
    /// the limits it gives. The stall is in seconds, so 0.25 becomes 250 ms. 2147483648 is one more
    /// than an int holds and has its own message.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "SendQueueBytes = 4194304, FrameStall = 00:00:30, MaxClients = 1000, PartialFrameBytes = 33554432")]
    [InlineData(new[] { "--game-send-queue", "65536", "--game-stall=0.25", "--game-max-clients", "3", "--game-partial-frames", "1048576" },
        "SendQueueBytes = 65536, FrameStall = 00:00:00.2500000, MaxClients = 3, PartialFrameBytes = 1048576")]
    [InlineData(new[] { "--game-send-queue", "0" }, "error: --game-send-queue must be a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--game-stall", "0" }, "error: --game-stall must be a number from 0.001 to 86400, not '0'.")]
    [InlineData(new[] { "--game-max-clients", "0" }, "error: --game-max-clients must be a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--game-max-clients", "2147483648" }, "error: --game-max-clients must be at most 2147483647.")]
    [InlineData(new[] { "--game-partial-frames", "-1" }, "error: --game-partial-frames must be a whole number of at least 1, not '-1'.")]
    public void TheServeCommandLineSetsTheLimits(string[] args, string expected)
    {
        using var root = new TempFolder();
        var devkit = new DevkitCommand(new CommandLine.CapturedTerminal().Terminal);

        var result = devkit.ParseCommandLine(["serve", "--root", root.Path, .. args]);

        const string Error = "error: ";
        // Problems are matched as part of the message, without the prefix. Limits are compared
        // with the whole text of the record, so a new property or another order there changes the
        // expected strings too.
        if (expected.StartsWith(Error, StringComparison.Ordinal)) Assert.Contains(expected[Error.Length..], DevkitCommand.Problem(result));
        else Assert.Equal($"GameLimits {{ {expected} }}", devkit.Serve.Bind(result).Options.GameLimits.ToString());
    }

    private sealed class FailingProtocol : DemoProtocol
    {
        /// <summary>
        /// Adds one operation to those of DemoProtocol, so the same client can still check echoes
        /// after the failure.
        /// </summary>
        public FailingProtocol() => Handle("C2S_Fail", (_, _) => throw new InvalidOperationException("failed on purpose"));
    }

    private async Task<GameClient> ConnectAsync()
    {
        // The client may see itself connected before the server has raised SessionOpened, so both
        // are awaited; after that the session can be relied on.
        var opened = Next(h => _server!.SessionOpened += h);
        var client = await GameClient.ConnectAsync(_server!.Endpoint);
        _clients.Add(client);
        await opened.Within();
        return client;
    }

    /// <summary>A plain socket connected to the server, with a small receive buffer when asked, and its session.</summary>
    private async Task<(Socket Socket, GameSession Session)> ConnectRawAsync(int? receiveBuffer = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Set before connecting, because TCP agrees on how its window is scaled during the
        // handshake.
        if (receiveBuffer is int size) socket.ReceiveBufferSize = size;
        // Takes the next session opened by anyone, so connections must be made one at a time for
        // socket and session to belong together.
        var opened = Next(h => _server!.SessionOpened += h);
        await socket.ConnectAsync(_server!.Endpoint);
        return (socket, await opened.Within());
    }

    private Task Closed(GameSession session)
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server!.SessionClosed += s =>
        {
            if (s == session) closed.TrySetResult();
        };
        // Looks after subscribing: a session that closed before the handler was added is found
        // here, and one that closes later by the handler. TrySetResult allows both to happen.
        if (!_server.Sessions.Contains(session)) closed.TrySetResult();
        return closed.Task;
    }

    /// <summary>
    /// Takes the next S2C_Echo, so the client must have no earlier echo left unread.
    /// </summary>
    private static async Task AssertStillAnswersAsync(GameClient client)
    {
        await client.SendAsync("C2S_Echo", "{\"still\":true}");
        Assert.Equal("{\"still\":true}", await client.ReceiveDataAsync("S2C_Echo"));
    }

    /// <summary>
    /// An event cannot be passed as a value, so the caller passes a function that adds the handler.
    /// The handler stays subscribed, but only the first event counts.
    /// </summary>
    private static Task<GameSession> Next(Action<Action<GameSession>> subscribe)
    {
        var fired = new TaskCompletionSource<GameSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        subscribe(s => fired.TrySetResult(s));
        return fired.Task;
    }

    /// <summary>Bytes read until the server closes the connection.</summary>
    private static async Task<int> ReadToEndAsync(Socket socket)
    {
        // A read of 0 bytes means the server closed in good order. A reset throws instead and
        // fails the test.
        var buffer = new byte[64 * 1024];
        int total = 0;
        while (await socket.ReceiveAsync(buffer.AsMemory()).AsTask().Within() is int read and > 0) total += read;
        return total;
    }

    /// <summary>Reads <paramref name="count"/> bytes, or fewer if the connection ends first.</summary>
    private static async Task<int> ReadAsync(Socket socket, int count)
    {
        // Each read asks only for the room left, so bytes after the count stay in the socket.
        var buffer = new byte[count];
        int total = 0;
        while (total < count && await socket.ReceiveAsync(buffer.AsMemory(total)).AsTask().Within() is int read and > 0) total += read;
        return total;
    }

    /// <summary>Waits for a state the server raises no event for, looking every few milliseconds.</summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience.Limit;
        // The condition is tried before the deadline, so a state already reached passes without
        // any delay.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the state never came");
            await Task.Delay(5);
        }
    }

    /// <summary>The first message of the server's log, logged already or later, that starts with <paramref name="start"/>.</summary>
    private async Task<string> LoggedAsync(string start) =>
        (await _log.WaitForAsync(message => message.StartsWith(start, StringComparison.Ordinal))).Message;
}
