using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.net;

/// <summary>
/// A game-server stand-in on 127.0.0.1 (port 0) that speaks the frame format on its own: it builds
/// and reads frames byte by byte, independently of the client's packet code.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly Socket _listener;
    private readonly BlockingCollection<PeerConnection> _accepted = new();
    private readonly List<PeerConnection> _all = new();

    public LoopbackPeer()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen();
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The next connection the peer accepted.</summary>
    public PeerConnection Accept() =>
        _accepted.TryTake(out var c, Patience) ? c : throw new TimeoutException("No client connected to the peer.");

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var s = await _listener.AcceptAsync().ConfigureAwait(false);
                var c = new PeerConnection(s);
                lock (_all) _all.Add(c);
                _accepted.Add(c);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_all) foreach (var c in _all) c.Dispose();
    }

    // ---- frames, built here by hand ----

    /// <summary>The packet key bytes: what the server enciphers bodies with.</summary>
    public static byte[] Key => TALVOR.Version.SKey;

    public static byte[] Xor(byte[] data)
    {
        var key = Key;
        var r = (byte[])data.Clone();
        for (int i = 0; i < r.Length; i++) r[i] ^= key[i % key.Length];
        return r;
    }

    /// <summary>A whole frame: big-endian length (identifier + body), big-endian identifier, enciphered body.</summary>
    public static byte[] Frame(string body, ushort id = 0) => Frame(Encoding.UTF8.GetBytes(body), id);

    public static byte[] Frame(byte[] plainBody, ushort id = 0)
    {
        var f = new byte[6 + plainBody.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 2 + plainBody.Length);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), id);
        Xor(plainBody).CopyTo(f, 6);
        return f;
    }

    /// <summary>Just a length field, with nothing after it.</summary>
    public static byte[] LengthField(int length)
    {
        var f = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(f, length);
        return f;
    }
}

/// <summary>One accepted connection: sends frames on demand and records every frame it receives.</summary>
public sealed class PeerConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly List<(ushort Id, string Body)> _received = new();
    private bool _ended;

    internal PeerConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _ = ReceiveLoop();
    }

    /// <summary>Frames received so far: identifier and deciphered body text.</summary>
    public IReadOnlyList<(ushort Id, string Body)> Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public IReadOnlyList<string> Bodies => Received.Select(r => r.Body).ToArray();

    /// <summary>Waits until at least <paramref name="count"/> frames have arrived and returns all of them.</summary>
    public IReadOnlyList<string> WaitForFrames(int count)
    {
        Waits.Until(_received, () => _received.Count >= count, () => $"The peer received {_received.Count} frames, not {count}.");
        return Bodies;
    }

    /// <summary>Waits until the client has closed its side of the connection.</summary>
    public void WaitForEnd() => Waits.Until(_received, () => _ended, () => "The client did not close the connection.");

    /// <summary>One whole frame in one write.</summary>
    public void Send(string body, ushort id = 0) => SendRaw(LoopbackPeer.Frame(body, id));

    /// <summary>Several whole frames in one write.</summary>
    public void SendMany(params string[] bodies) => SendRaw(bodies.SelectMany(b => LoopbackPeer.Frame(b)).ToArray());

    /// <summary>Bytes as they are, in one write (malformed frames, partial frames).</summary>
    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>
    /// Bytes as they are, in one write that does not block: the number the connection took, fewer than
    /// given once the client's buffers and the system's are full.
    /// </summary>
    public int TrySendRaw(ReadOnlySpan<byte> bytes)
    {
        _socket.Blocking = false;
        try
        {
            int sent = _socket.Send(bytes, SocketFlags.None, out var error);
            return error is SocketError.Success or SocketError.WouldBlock ? sent : throw new SocketException((int)error);
        }
        finally
        {
            _socket.Blocking = true;
        }
    }

    /// <summary>One frame, one byte per write.</summary>
    public void SendSplit(string body)
    {
        foreach (var b in LoopbackPeer.Frame(body)) _socket.Send(new[] { b });
    }

    public void SendHeartBeat() => Send("{\"S2C_HeartBeat\":{}}");

    /// <summary>Closes the peer's side; the client sees the connection end.</summary>
    public void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        _socket.Close();
    }

    private async Task ReceiveLoop()
    {
        var pending = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (n <= 0) break;
                pending.AddRange(buffer.AsSpan(0, n).ToArray());
                while (pending.Count >= 6)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(pending.GetRange(0, 4).ToArray());
                    if (pending.Count < 4 + length) break;
                    var frame = pending.GetRange(0, 4 + length).ToArray();
                    pending.RemoveRange(0, 4 + length);
                    ushort id = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4));
                    string body = Encoding.UTF8.GetString(LoopbackPeer.Xor(frame[6..]));
                    lock (_received)
                    {
                        _received.Add((id, body));
                        Monitor.PulseAll(_received);
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        lock (_received)
        {
            _ended = true;
            Monitor.PulseAll(_received);
        }
    }

    public void Dispose() => _socket.Dispose();
}
