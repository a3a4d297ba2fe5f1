using System.Text;
using TALVOR.Remote;

namespace Shell.Tests.net;

/// <summary>An <see cref="AyncSocket"/> whose three callbacks record, in order, what they were called with.</summary>
public sealed class SocketRecorder
{
    private readonly List<string> _events = new();

    public SocketRecorder()
    {
        Socket.SocketConnected = () =>
        {
            ConnectedOnThread = Environment.CurrentManagedThreadId;
            Record("connected");
        };
        Socket.PacketProcesser = p => Record($"packet {p.id} {Encoding.UTF8.GetString(p.body!)}");
        Socket.SocketClosed = s => Record("closed " + s);
    }

    public AyncSocket Socket { get; } = new();

    /// <summary>The task of the connection's whole life.</summary>
    public Task Life { get; private set; } = Task.CompletedTask;

    public int? ConnectedOnThread { get; private set; }

    public IReadOnlyList<string> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public SocketRecorder Connect(int port, string ip = "127.0.0.1")
    {
        Life = Socket.ConnectAsync(ip, port, false);
        return this;
    }

    /// <summary>Waits for the connection's life to end, then returns everything recorded.</summary>
    public IReadOnlyList<string> WaitForEnd()
    {
        Assert.True(Life.Wait(LoopbackPeer.Patience), "The connection did not end.");
        return Events;
    }

    /// <summary>Waits until <paramref name="count"/> events have been recorded.</summary>
    public IReadOnlyList<string> WaitForEvents(int count)
    {
        Waits.Until(_events, () => _events.Count >= count, () => $"Recorded {string.Join(", ", _events)}; expected {count} events.");
        return Events;
    }

    private void Record(string e)
    {
        lock (_events)
        {
            _events.Add(e);
            Monitor.PulseAll(_events);
        }
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int FreePort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }
}
