using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.net;

/// <summary>
/// A loopback listener that never accepts and whose backlog is already full, so a further connect
/// attempt stays pending until it is given up.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket _filler = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public StalledListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _filler.Connect(IPAddress.Loopback, Port);
    }

    public int Port { get; }

    public void Dispose()
    {
        _filler.Dispose();
        _listener.Dispose();
    }
}
