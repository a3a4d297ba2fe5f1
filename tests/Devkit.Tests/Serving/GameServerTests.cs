/*
 * Checks a GameServer running DemoProtocol with real connections on loopback: heartbeats, echo,
 * chat, error answers, refused frame lengths and shutdown. Each test calls Start, which stores the
 * server for the helpers and for cleanup, then connects through ConnectAsync when it needs the
 * server's session as well as the client. Next turns a server event into a task and must be called
 * before the action that raises the event. Clients skip operations of other names while they wait,
 * so each check reads the next answer of the name it asks for.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Devkit.Serving.Game;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Tests.Serving;

public sealed class GameServerTests : IAsyncDisposable
{
    private GameServer? _server;

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// The default of one hour keeps heartbeats out of tests that do not ask for them. Port 0 takes
    /// any free port.
    /// </summary>
    private GameServer Start(TimeSpan? heartbeat = null) =>
        _server = GameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new DemoProtocol(), heartbeat ?? TimeSpan.FromHours(1), NullLogger.Instance);

    /// <summary>A client connected to the server, and its session once the server has it.</summary>
    private async Task<(GameClient Client, GameSession Session)> ConnectAsync()
    {
        // Subscribed before connecting. It takes the next session of any client, so clients must
        // connect one at a time.
        var opened = Next(h => _server!.SessionOpened += h);
        var client = await GameClient.ConnectAsync(_server!.Endpoint);
        return (client, await opened.Within());
    }

    /// <summary>A signal set the first time <paramref name="subscribe"/>'s event fires.</summary>
    private static Task<GameSession> Next(Action<Action<GameSession>> subscribe)
    {
        var fired = new TaskCompletionSource<GameSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        subscribe(s => fired.TrySetResult(s));
        return fired.Task;
    }

    [Fact]
    public async Task EveryClientGetsAHeartbeatAtEachInterval()
    {
        Start(TimeSpan.FromMilliseconds(20));
        var (a, first) = await ConnectAsync();
        var (b, second) = await ConnectAsync();
        await using (a)
        await using (b)
        {
            // The clients are read in turn. What the second receives meanwhile waits in its own
            // channel.
            foreach (var client in new[] { a, b })
                for (int i = 0; i < 3; i++)
                    Assert.IsType<S2C_HeartBeat>(await client.ReceiveAsync("S2C_HeartBeat"));
        }

        // At least three, not exactly three, since the timer goes on while the clients are read
        // and closed.
        Assert.True(first.HeartbeatsSent >= 3);
        Assert.True(second.HeartbeatsSent >= 3);
    }

    [Theory]
    [InlineData("S2C_HeartBeat")]
    [InlineData("C2S_HeartBeat")]
    public async Task HeartbeatAnswersAreCounted(string answer)
    {
        var server = Start(TimeSpan.FromMilliseconds(20));
        var (client, session) = await ConnectAsync();
        await using var _ = client;
        // Shows that a heartbeat sent but not yet answered leaves the count at 0 and the time
        // null.
        await client.ReceiveAsync("S2C_HeartBeat");
        Assert.Equal((0, (DateTimeOffset?)null), (session.HeartbeatAnswers, session.LastAnswerAt));

        var answered = Next(h => server.HeartbeatAnswered += h);
        await client.SendAsync(answer == "S2C_HeartBeat" ? new S2C_HeartBeat() : new C2S_HeartBeat());

        Assert.Same(session, await answered.Within());
        Assert.Equal(1, session.HeartbeatAnswers);
        Assert.NotNull(session.LastAnswerAt);
    }

    /// <summary>
    /// A colon and a brace inside a string, an array and an empty object: the data must come back
    /// character for character, wherever such signs stand.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":1,\"s\":\"a:b}\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{}")]
    public async Task AnEchoComesBackWithTheSameData(string data)
    {
        var server = Start();
        await using var client = await GameClient.ConnectAsync(server.Endpoint);

        await client.SendAsync("C2S_Echo", data);

        Assert.Equal(data, await client.ReceiveDataAsync("S2C_Echo"));
    }

    [Fact]
    public async Task AChatIsSentToEveryConnectedClient()
    {
        Start();
        var (a, first) = await ConnectAsync();
        var (b, second) = await ConnectAsync();
        await using var _ = a;
        await using var __ = b;

        await a.SendAsync("C2S_Chat", "{\"text\":\"hello ☕\"}");
        foreach (var client in new[] { a, b })
            Assert.Equal($"{{\"from\":{first.Id},\"text\":\"hello ☕\"}}", await client.ReceiveDataAsync("S2C_Chat"));
        // The next chat each client reads must be this one, so a second copy of the first chat
        // would fail the test.
        await b.SendAsync("C2S_Chat", "{\"text\":\"hi\"}");
        foreach (var client in new[] { a, b })
            Assert.Equal($"{{\"from\":{second.Id},\"text\":\"hi\"}}", await client.ReceiveDataAsync("S2C_Chat"));
    }

    [Fact]
    public async Task AnAnswerOverTheClientsFrameCapIsNotSentAndTheSenderIsTold()
    {
        Start();
        var (a, _) = await ConnectAsync();
        var (b, _) = await ConnectAsync();
        await using var __ = a;
        await using var ___ = b;

        // The chat arrives at exactly the cap; the broadcast, which adds the sender, would be over it.
        int overhead = 2 + "{\"C2S_Chat\":{\"text\":\"\"}}".Length;
        // The overhead is 2 + 24 = 26 bytes, so the text has 26 letters fewer than the cap. The
        // broadcast adds "from":, an id and a comma, at least 9 bytes, and so passes the cap.
        await a.SendAsync("C2S_Chat", "{\"text\":\"" + new string('x', AyncSocket.DefaultMaxFrameLength - overhead) + "\"}");

        Assert.Equal("{\"op\":\"C2S_Chat\",\"error\":\"the answer would be over the client's frame cap or the server's send queue limit\"}",
            await a.ReceiveDataAsync("S2C_Error"));
        await b.SendAsync("C2S_Chat", "{\"text\":\"still here\"}");
        // This is the first chat the second client reads, so the oversized one did not reach it.
        Assert.Contains("still here", await b.ReceiveDataAsync("S2C_Chat"));
    }

    /// <summary>
    /// An unknown name, a text of the wrong type and data that is not JSON. The last two get the
    /// same answer.
    /// </summary>
    [Theory]
    [InlineData("C2S_Nope", "{}", "{\"op\":\"C2S_Nope\",\"error\":\"unknown operation\"}")]
    [InlineData("C2S_Chat", "{\"text\":5}", "{\"op\":\"C2S_Chat\",\"error\":\"the data must be {\\\"text\\\": \\\"...\\\"}\"}")]
    [InlineData("C2S_Chat", "not json", "{\"op\":\"C2S_Chat\",\"error\":\"the data must be {\\\"text\\\": \\\"...\\\"}\"}")]
    public async Task AnOperationTheProtocolCannotHandleIsAnsweredWithAnError(string name, string data, string error)
    {
        var server = Start();
        await using var client = await GameClient.ConnectAsync(server.Endpoint);

        await client.SendAsync(name, data);

        Assert.Equal(error, await client.ReceiveDataAsync("S2C_Error"));
    }

    /// <summary>
    /// A high half alone, a low half alone, a high half before a plain letter, one before an
    /// escaped letter, and a pair in the wrong order.
    /// </summary>
    [Theory]
    [InlineData("\\ud800")]
    [InlineData("\\udfff")]
    [InlineData("a\\ud83db")]
    [InlineData("\\ud83d\\u0041")]
    [InlineData("\\ude00\\ud83d")]
    public async Task AChatWithALoneSurrogateIsAnsweredWithAnErrorAndOthersGoOnChatting(string escaped)
    {
        Start();
        var (a, _) = await ConnectAsync();
        var (b, second) = await ConnectAsync();
        await using var __ = a;
        await using var ___ = b;

        await a.SendAsync("C2S_Chat", "{\"text\":\"" + escaped + "\"}");

        Assert.Equal("{\"op\":\"C2S_Chat\",\"error\":\"the text holds a lone surrogate (a \\\\ud800-\\\\udfff escape without its pair), which is no character\"}",
            await a.ReceiveDataAsync("S2C_Error"));
        await b.SendAsync("C2S_Chat", "{\"text\":\"\\ud83d\\ude00 still here\"}");
        // A proper pair is accepted but comes back as upper-case escapes, so the expected text
        // differs from what was sent. The sender of the refused chat is still connected and gets
        // it too.
        foreach (var client in new[] { a, b })
            Assert.Equal($"{{\"from\":{second.Id},\"text\":\"\\uD83D\\uDE00 still here\"}}", await client.ReceiveDataAsync("S2C_Chat"));
    }

    /// <summary>
    /// Two lengths above the accepted range and two below it, each refused from the header alone.
    /// </summary>
    [Theory]
    [InlineData(AyncSocket.DefaultMaxFrameLength + 1)]
    [InlineData(int.MaxValue)]
    [InlineData(1)]
    [InlineData(-1)]
    public async Task AFrameLengthTheClientWouldRefuseClosesThatConnectionOnly(int length)
    {
        var server = Start();
        var (bystander, _) = await ConnectAsync();
        await using var __ = bystander;
        using var raw = new TcpClient();
        var opened = Next(h => server.SessionOpened += h);
        await raw.ConnectAsync(server.Endpoint);
        var session = await opened.Within();
        var closed = Next(h => server.SessionClosed += h);

        // The length fills the first four bytes, highest byte first, and the other two stay zero.
        // No data follows.
        var header = new byte[6];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        await raw.GetStream().WriteAsync(header);

        // The bystander is connected as well, so this shows which of the two was closed.
        Assert.Same(session, await closed.Within());
        Assert.Equal(0, await raw.GetStream().ReadAsync(new byte[1]).AsTask().Within());
        Assert.DoesNotContain(session, server.Sessions);
        await bystander.SendAsync("C2S_Echo", "{\"still\":true}");
        Assert.Equal("{\"still\":true}", await bystander.ReceiveDataAsync("S2C_Echo"));
    }

    [Fact]
    public async Task StoppingTheServerEndsEveryConnection()
    {
        var server = Start();
        var (client, session) = await ConnectAsync();
        await using var _ = client;
        Assert.Equal([session], server.Sessions);

        // The cleanup after the test disposes of the same server again, so its DisposeAsync must
        // bear a second call.
        await server.DisposeAsync();

        // ConnLost means the other side ended the connection; the client's own DisposeAsync passes
        // Closed instead.
        Assert.Equal(NetState.ConnLost, await client.Closed.Within());
        Assert.Empty(server.Sessions);
    }
}
