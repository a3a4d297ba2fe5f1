using System.Net;
using System.Threading.Channels;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace Devkit.Tests.Serving;

/// <summary>A game client made of the shell's own socket and packet processor, recording what it receives.</summary>
public sealed class GameClient : IAsyncDisposable
{
    private static readonly PacketProcessor Processor = new();

    private readonly AyncSocket _socket = new();
    private readonly Channel<Operation> _received = Channel.CreateUnbounded<Operation>();
    private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<NetState> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _connection = Task.CompletedTask;

    /// <summary>The reason the connection ended, once it has.</summary>
    public Task<NetState> Closed => _closed.Task;

    public static async Task<GameClient> ConnectAsync(IPEndPoint server)
    {
        var client = new GameClient();
        client._socket.PacketProcesser = p => client._received.Writer.TryWrite(Processor.FromPacket(p));
        client._socket.SocketConnected = () => client._connected.TrySetResult();
        client._socket.SocketClosed = s => client._closed.TrySetResult(s);
        client._connection = Task.Run(() => client._socket.ConnectAsync(server.Address.ToString(), server.Port, false));
        await client._connected.Task.Within();
        return client;
    }

    public Task SendAsync(Operation operation) => _socket.SendAsync(Processor.ToPacket(operation, Packet.PacketId.Empty));

    public Task SendAsync(string name, string data) => SendAsync(new OperationJson { OP = name, mbody = data });

    /// <summary>The next operation named <paramref name="name"/>; others received before it are passed over.</summary>
    public async Task<Operation> ReceiveAsync(string name)
    {
        while (true)
        {
            var operation = await _received.Reader.ReadAsync().AsTask().Within();
            if (operation.OP == name) return operation;
        }
    }

    /// <summary>The data of the next operation named <paramref name="name"/>.</summary>
    public async Task<string?> ReceiveDataAsync(string name) => Assert.IsType<OperationJson>(await ReceiveAsync(name)).mbody;

    public async ValueTask DisposeAsync()
    {
        _socket.Close(NetState.Closed);
        await _connection.Within();
    }
}
