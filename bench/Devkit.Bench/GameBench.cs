/*
 * Measures the game server over real loopback sockets, with server and clients in one process. The
 * echo part has one client wait for each reply before it sends again, so it shows latency; the
 * chat part has one client send everything and then waits until every client has received every
 * message, so it shows fan-out. ConnectAsync turns the socket's callbacks into a channel that both
 * parts read from.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.Channels;
using Devkit.Serving.Game;
using Microsoft.Extensions.Logging.Abstractions;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Bench;

public static class GameBench
{
    private static readonly PacketProcessor Processor = new();

    public static async Task RunAsync(int roundTrips, int clients, int chats)
    {
        // Port 0 lets the system pick a free port; clients take the real one from server.Endpoint.
        await using var server = GameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new DemoProtocol(), TimeSpan.FromHours(1), NullLogger.Instance);

        var (echoer, echoes) = await ConnectAsync(server.Endpoint);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < roundTrips; i++)
        {
            await echoer.SendAsync(Processor.ToPacket(new OperationJson { OP = "C2S_Echo", mbody = "{\"n\":" + i + "}" }, Packet.PacketId.Empty));
            await echoes.ReadAsync();
        }
        clock.Stop();
        Report.Line($"echo, {roundTrips} round trips of one client", clock, roundTrips, "round trips");
        echoer.Close(NetState.Closed);

        var listeners = new List<(AyncSocket Socket, ChannelReader<Operation> Received)>();
        for (int i = 0; i < clients; i++) listeners.Add(await ConnectAsync(server.Endpoint));
        while (server.Sessions.Count < clients) await Task.Yield();
        clock.Restart();
        for (int i = 0; i < chats; i++)
            await listeners[0].Socket.SendAsync(Processor.ToPacket(new OperationJson { OP = "C2S_Chat", mbody = "{\"text\":\"message " + i + "\"}" }, Packet.PacketId.Empty));
        // Reading one client after another loses nothing, as the others' messages wait in their
        // channels. The sender is in the list too and must get its own messages back.
        foreach (var (_, received) in listeners)
            for (int i = 0; i < chats; i++) await received.ReadAsync();
        clock.Stop();
        Report.Line($"chat, {chats} messages to {clients} clients", clock, (double)chats * clients, "deliveries");
        foreach (var (socket, _) in listeners) socket.Close(NetState.Closed);
    }

    private static async Task<(AyncSocket, ChannelReader<Operation>)> ConnectAsync(IPEndPoint server)
    {
        var socket = new AyncSocket();
        var received = Channel.CreateUnbounded<Operation>();
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both callbacks are set before the connection starts, so no early event is missed.
        socket.PacketProcesser = p => received.Writer.TryWrite(Processor.FromPacket(p));
        socket.SocketConnected = () => connected.TrySetResult();
        _ = Task.Run(() => socket.ConnectAsync(server.Address.ToString(), server.Port, false));
        await connected.Task;
        return (socket, received.Reader);
    }
}
