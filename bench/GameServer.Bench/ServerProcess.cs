using System.Diagnostics;
using System.Net;

namespace GameServerBench;

/// <summary>This program run with --serve, its port, and its memory as the kernel counts it.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>A server past this is stopped, so a run without bounds can't take the machine.</summary>
    public const long KillAbove = 6L << 30;

    private readonly Process _process;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _watch;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Endpoint = new IPEndPoint(IPAddress.Loopback, port);
        _watch = WatchAsync();
    }

    public IPEndPoint Endpoint { get; }

    /// <summary>Whether it was stopped for going past <see cref="KillAbove"/>.</summary>
    public bool Killed { get; private set; }

    public static async Task<ServerProcess> StartAsync()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!, "--serve")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        while (await process.StandardOutput.ReadLineAsync() is string line)
            if (line.StartsWith(ServerMode.PortLine, StringComparison.Ordinal))
                return new ServerProcess(process, int.Parse(line[ServerMode.PortLine.Length..]));
        throw new InvalidOperationException("the server process ended before it listened");
    }

    private long _peak;

    /// <summary>The peak resident set (VmHWM) so far, in bytes; the last one seen once the process is gone.</summary>
    public long PeakBytes => Math.Max(Interlocked.Read(ref _peak), Status("VmHWM:"));

    public long ResidentBytes => Status("VmRSS:");

    /// <summary>Stops the server and returns what it printed last (its counts of closed clients).</summary>
    public async Task<string[]> StopAsync()
    {
        _stop.Cancel();
        await _watch;
        if (Killed) return ["(killed)"];
        await _process.StandardInput.WriteLineAsync("stop");
        _process.StandardInput.Close();
        var lines = new List<string>();
        while (await _process.StandardOutput.ReadLineAsync() is string line) lines.Add(line);
        await _process.WaitForExitAsync();
        return lines.ToArray();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    private async Task WatchAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                long peak = Status("VmHWM:");
                if (peak > 0) Interlocked.Exchange(ref _peak, peak);
                if (ResidentBytes > KillAbove)
                {
                    Killed = true;
                    _process.Kill();
                    return;
                }
                await Task.Delay(50, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
    }

    private long Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
