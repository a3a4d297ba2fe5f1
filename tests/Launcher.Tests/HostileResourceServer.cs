using System.Collections.Concurrent;
using System.Text;
using Tests.Common;

namespace Launcher.Tests;

/// <summary>What a <see cref="HostileResourceServer"/> does to a request instead of answering it.</summary>
public enum Misbehaviour
{
    /// <summary>Takes the request and never answers.</summary>
    Silent,
    /// <summary>Sends the head, then one byte of the body every ten seconds.</summary>
    Trickle,
    /// <summary>Sends a head without a length and a body that never ends.</summary>
    Endless,
    /// <summary>Sends a chunked body of <see cref="HostileResourceServer.HugeBytes"/> spaces, with no length announced.</summary>
    Huge,
}

/// <summary>
/// Serves a packed tree like a resource server, except that the next requests for chosen files
/// misbehave. Counts the body bytes it sends.
/// </summary>
public sealed class HostileResourceServer : IDisposable
{
    /// <summary>Longer than the largest version file the launcher takes.</summary>
    public const int HugeBytes = Preload.MaxVersionFileBytes + (1 << 20);

    private readonly LoopbackHttpServer _server = new();
    private readonly string _tree;
    private readonly string _prefix;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Misbehaviour>> _planned = new();
    private long _sent;

    /// <param name="tree">The served folder of one region (the version file and the files it lists).</param>
    /// <param name="prefix">The address path of that folder, e.g. "/000001/down/android/".</param>
    public HostileResourceServer(string tree, string prefix)
    {
        _tree = tree;
        _prefix = prefix;
        foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)) MapFile(Path.GetRelativePath(tree, file).Replace('\\', '/'));
    }

    public string Host => $"127.0.0.1:{_server.Port}";

    /// <summary>Body bytes sent so far.</summary>
    public long BytesSent => Interlocked.Read(ref _sent);

    /// <summary>The next <paramref name="times"/> requests for <paramref name="relative"/> meet <paramref name="how"/>.</summary>
    public void Plan(string relative, Misbehaviour how, int times = 1)
    {
        MapFile(relative);
        var queue = _planned.GetOrAdd(relative, _ => new ConcurrentQueue<Misbehaviour>());
        for (int i = 0; i < times; i++) queue.Enqueue(how);
    }

    private void MapFile(string relative) => _server.Map(_prefix + relative, exchange => Answer(relative, exchange));

    private async Task Answer(string relative, LoopbackExchange exchange)
    {
        if (_planned.TryGetValue(relative, out var queue) && queue.TryDequeue(out var how))
        {
            await Misbehave(how, exchange);
            return;
        }
        var path = Path.Combine(_tree, relative);
        if (!File.Exists(path))
        {
            await exchange.SendAsync(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        Interlocked.Add(ref _sent, bytes.Length);
        await exchange.SendAsync(200, bytes);
    }

    private async Task Misbehave(Misbehaviour how, LoopbackExchange exchange)
    {
        switch (how)
        {
            case Misbehaviour.Silent:
                await exchange.WaitAsync(Task.Delay(Timeout.Infinite));
                break;
            case Misbehaviour.Trickle:
                await exchange.SendHeadAsync(200, 1_000_000);
                while (true)
                {
                    await exchange.SendBodyAsync(new byte[1]);
                    Interlocked.Increment(ref _sent);
                    await exchange.WaitAsync(Task.Delay(TimeSpan.FromSeconds(10)));
                }
            case Misbehaviour.Endless:
                await exchange.SendBodyAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                var block = new byte[64 * 1024];
                while (true)
                {
                    await exchange.SendBodyAsync(block);
                    Interlocked.Add(ref _sent, block.Length);
                }
            case Misbehaviour.Huge:
                await exchange.SendBodyAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
                var spaces = Encoding.ASCII.GetBytes(new string(' ', 1 << 20));
                var chunkHead = Encoding.ASCII.GetBytes($"{spaces.Length:X}\r\n");
                for (int sent = 0; sent < HugeBytes; sent += spaces.Length)
                {
                    await exchange.SendBodyAsync(chunkHead);
                    await exchange.SendBodyAsync(spaces);
                    await exchange.SendBodyAsync("\r\n"u8.ToArray());
                    Interlocked.Add(ref _sent, spaces.Length);
                }
                await exchange.SendBodyAsync("0\r\n\r\n"u8.ToArray());
                break;
        }
    }

    public void Dispose() => _server.Dispose();
}
