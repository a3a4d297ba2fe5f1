using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Shipping.Tests;

/// <summary>
/// nginx serving a folder on a loopback port through the committed docs/nginx-resources.conf, started
/// in the foreground as a child (no systemd, no service), everything it writes in a folder of its own,
/// and stopped on dispose. ./test installs nginx when it is missing.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    /// <summary>Ports tried: a free port found by the system can be taken by another program before nginx binds it.</summary>
    private const int PortAttempts = 5;

    private readonly Process _process;
    private readonly string _prefix;
    private readonly string _config;

    private NginxServer(Process process, string prefix, string config, int port)
    {
        _process = process;
        _prefix = prefix;
        _config = config;
        Port = port;
    }

    public int Port { get; }

    public string AccessLog => Path.Combine(_prefix, "access.log");

    public static string Program =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(p => Path.Combine(p, "nginx")))
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("nginx is not installed (./test installs Debian's package nginx).");

    /// <summary>Serves <paramref name="root"/>; <paramref name="prefix"/> gets the configuration, logs and pid file.</summary>
    public static async Task<NginxServer> Start(string root, string prefix)
    {
        Directory.CreateDirectory(prefix);
        string errors = "";
        for (int attempt = 0; attempt < PortAttempts; attempt++)
        {
            int port = FreePort();
            string config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, Configuration(root, prefix, port));
            File.Delete(Path.Combine(prefix, "nginx.pid"));
            var process = Process.Start(Start(config, prefix, "-g", "daemon off;"))!;
            // The pid file is written once the listening socket is bound; an nginx that can't bind exits.
            if (await Listening(process, Path.Combine(prefix, "nginx.pid"))) return new NginxServer(process, prefix, config, port);
            errors = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
            process.Dispose();
        }
        throw new InvalidOperationException($"nginx did not start on a loopback port:\n{errors}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            using var stop = Process.Start(Start(_config, _prefix, "-s", "stop"))!;
            await stop.WaitForExitAsync();
            using var patience = new CancellationTokenSource(Command.Patience);
            try
            {
                await _process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
    }

    private static ProcessStartInfo Start(string config, string prefix, params string[] args)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        foreach (var arg in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") }.Concat(args)) start.ArgumentList.Add(arg);
        return start;
    }

    private static async Task<bool> Listening(Process process, string pidFile)
    {
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(pidFile)!, Path.GetFileName(pidFile)) { EnableRaisingEvents = true };
        var written = new TaskCompletionSource();
        watcher.Created += (_, _) => written.TrySetResult();
        watcher.Changed += (_, _) => written.TrySetResult();
        if (File.Exists(pidFile)) return true;
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(written.Task, exited, Task.Delay(Command.Patience));
        return first == written.Task && !process.HasExited;
    }

    /// <summary>
    /// A main configuration around the committed server rules: loopback only, every path in
    /// <paramref name="prefix"/>. As root, the workers run as nobody, which reads the served tree.
    /// </summary>
    private static string Configuration(string root, string prefix, int port) => $$"""
        {{(Environment.UserName == "root" ? "user nobody nogroup;" : "")}}
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        events { worker_connections 64; }
        http {
            access_log {{prefix}}/access.log;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                include {{Path.Combine(Repository.Root, "docs", "nginx-resources.conf")}};
            }
        }
        """;

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
