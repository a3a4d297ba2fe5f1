using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tests.Common;

/// <summary>
/// Debian's nginx serving a folder as static files on 127.0.0.1, started by the test itself: one process
/// in the foreground (no daemon, no master process, so no change of user; no systemd) with its
/// configuration, pid file, logs and temporary folders in a folder of its own, stopped and removed on
/// <see cref="Dispose"/>. The server block takes the rules of a committed file when given one (the
/// deployment's, docs/nginx-resources.conf). It answers as nginx does by default: an ETag and a
/// Last-Modified date on every file, byte ranges, and If-Range compared exactly with the file's ETag or
/// Last-Modified date. Every request is written to <see cref="AccessLog"/>, which <see cref="Requests"/> reads.
/// </summary>
public sealed partial class NginxServer : IDisposable
{
    /// <summary>How to get nginx where it is missing; ./test does this itself.</summary>
    public const string InstallHint = "install Debian's package with `sudo apt-get install nginx` (./test installs it when it is missing)";

    /// <summary>How long nginx may take to listen, or to stop, before the fixture gives up.</summary>
    private static readonly TimeSpan StartStopLimit = TimeSpan.FromSeconds(20);

    /// <summary>How long <see cref="AwaitRequests"/> waits for the log before the test fails (a guard against a hang).</summary>
    private static readonly TimeSpan LogLimit = TimeSpan.FromMinutes(1);

    /// <summary>Tries with another free port when the one picked was taken in between.</summary>
    private const int PortAttempts = 5;

    /// <summary>Where Debian puts the binary, for users whose PATH lacks /usr/sbin.</summary>
    private static readonly string[] KnownLocations = ["/usr/sbin/nginx", "/usr/local/sbin/nginx"];

    private const int SigTerm = 15;

    private readonly string _folder;
    private readonly Process _process;

    private NginxServer(string folder, Process process, int port)
    {
        _folder = folder;
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>HOST:PORT, as the shell's ResourceHost setting takes it.</summary>
    public string Host => $"127.0.0.1:{Port}";

    public Uri Address => new($"http://{Host}/");

    /// <summary>One line per request, tab-separated (<see cref="NginxRequest"/>), written when the request has ended.</summary>
    public string AccessLog => Path.Combine(_folder, "access.log");

    /// <summary>The nginx binary on PATH or where Debian installs it; null when there is none.</summary>
    public static string? Find()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "nginx"));
        return onPath.Concat(KnownLocations).FirstOrDefault(File.Exists);
    }

    /// <summary>Starts nginx serving <paramref name="root"/> and returns once it listens.</summary>
    /// <param name="serverRules">An nginx file included in the server block, or null for nginx's defaults.</param>
    /// <param name="wholeFileBytesPerSecond">
    /// When above 0, the most bytes per second nginx sends in a response to a request without a Range
    /// header, so that a test can cut a download part way; ranges always go at full speed.
    /// </param>
    public static NginxServer Start(string root, string? serverRules = null, long wholeFileBytesPerSecond = 0)
    {
        var binary = Find();
        if (binary is null) Assert.Fail($"nginx was not found on PATH nor in {string.Join(", ", KnownLocations)}: {InstallHint}.");
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve, {root}, does not exist.");
        if (serverRules is not null && !File.Exists(serverRules)) throw new FileNotFoundException($"The server rules {serverRules} do not exist.", serverRules);

        for (int attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("nginx-test-").FullName;
            int port = FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Configuration(folder, Path.GetFullPath(root), serverRules, port, wholeFileBytesPerSecond));
            var (process, failure) = Launch(binary, folder);
            if (process is not null) return new NginxServer(folder, process, port);
            Directory.Delete(folder, recursive: true);
            bool portTaken = failure.Contains("Address already in use", StringComparison.Ordinal);
            if (!portTaken || attempt == PortAttempts) Assert.Fail($"nginx ({binary}) did not start: {failure}");
        }
    }

    /// <summary>The requests nginx has logged so far, in the order they ended.</summary>
    public IReadOnlyList<NginxRequest> Requests() =>
        File.Exists(AccessLog) ? File.ReadAllLines(AccessLog).Where(l => l.Length > 0).Select(NginxRequest.Parse).ToList() : [];

    /// <summary>
    /// The logged requests once <paramref name="done"/> holds for them. nginx logs a request when it has
    /// ended on its side, which for a response the client cut short comes a moment after the client
    /// closed; this waits for the log to grow instead of guessing how long that takes.
    /// </summary>
    public IReadOnlyList<NginxRequest> AwaitRequests(Func<IReadOnlyList<NginxRequest>, bool> done, string what)
    {
        using var grown = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(_folder, Path.GetFileName(AccessLog)) { NotifyFilter = NotifyFilters.Size | NotifyFilters.LastWrite | NotifyFilters.FileName };
        watcher.Changed += (_, _) => grown.Release();
        watcher.Created += (_, _) => grown.Release();
        watcher.EnableRaisingEvents = true;
        var guard = Stopwatch.StartNew();
        while (true)
        {
            var requests = Requests();
            if (done(requests)) return requests;
            var left = LogLimit - guard.Elapsed;
            if (left <= TimeSpan.Zero || _process.HasExited)
                Assert.Fail($"Gave up waiting for nginx to log {what}; it logged:\n{string.Join("\n", requests)}");
            grown.Wait(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill(_process.Id, SigTerm);
            if (!_process.WaitForExit(StartStopLimit)) _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Starts nginx on the configuration in <paramref name="folder"/> and waits until it listens (its pid
    /// file appears once its socket is bound) or exits; on exit the error log says why.
    /// </summary>
    private static (Process? Process, string Failure) Launch(string binary, string folder)
    {
        var pidFile = Path.Combine(folder, "nginx.pid");
        var errorLog = Path.Combine(folder, "error.log");
        using var listening = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(folder, Path.GetFileName(pidFile)) { NotifyFilter = NotifyFilters.FileName };
        watcher.Created += (_, _) => listening.Set();
        watcher.EnableRaisingEvents = true;

        var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -e: errors met before the configuration is read go to the folder's log too, never to /var/log.
        foreach (var a in new[] { "-p", folder + "/", "-c", Path.Combine(folder, "nginx.conf"), "-e", errorLog }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{binary} could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.Set();
        if (process.HasExited || File.Exists(pidFile)) listening.Set();

        bool signalled = listening.Wait(StartStopLimit);
        if (signalled && !process.HasExited && File.Exists(pidFile)) return (process, "");

        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        var log = File.Exists(errorLog) ? File.ReadAllText(errorLog) : "";
        var said = string.Join("\n", new[] { log, output.Result, errors.Result }.Where(s => s.Trim().Length > 0)).Trim();
        var why = signalled ? $"it exited with code {process.ExitCode}" : $"it was not listening after {StartStopLimit.TotalSeconds:0} s";
        process.Dispose();
        return (null, said.Length > 0 ? $"{why}: {said}" : why);
    }

    private static string Configuration(string folder, string root, string? serverRules, int port, long wholeFileBytesPerSecond)
    {
        string F(string name) => Quote(Path.Combine(folder, name));
        string rate = wholeFileBytesPerSecond.ToString(CultureInfo.InvariantCulture);
        string rules = serverRules is null ? "" : $"include {Quote(Path.GetFullPath(serverRules))};";
        return $$"""
            daemon off;
            master_process off;
            pid {{F("nginx.pid")}};
            error_log {{F("error.log")}} notice;
            events { worker_connections 256; }
            http {
                client_body_temp_path {{F("body")}};
                proxy_temp_path {{F("proxy")}};
                fastcgi_temp_path {{F("fastcgi")}};
                uwsgi_temp_path {{F("uwsgi")}};
                scgi_temp_path {{F("scgi")}};
                default_type application/octet-stream;
                sendfile on;
                log_format ranges escape=none '$request\t$status\t$body_bytes_sent\t$http_range\t$http_if_range\t$sent_http_etag\t$sent_http_last_modified';
                access_log {{F("access.log")}} ranges;
                map $http_range $whole_file_rate { "" {{rate}}; default 0; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Quote(root)}};
                    limit_rate $whole_file_rate;
                    {{rules}}
                }
            }
            """;
    }

    /// <summary>A path as one quoted nginx parameter.</summary>
    private static string Quote(string path) => "\"" + path.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>A port that was free a moment ago; nginx binds it itself, so <see cref="Start"/> retries when it was taken meanwhile.</summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}

/// <summary>One line of <see cref="NginxServer"/>'s access log: what was asked for and what nginx sent.</summary>
/// <param name="Request">The request line, such as "GET /a/b?t=1 HTTP/1.1".</param>
/// <param name="BodyBytesSent">Body bytes nginx sent; for a response the client cut short, what went out before it closed.</param>
/// <param name="Range">The request's Range header, or null.</param>
/// <param name="IfRange">The request's If-Range header, or null.</param>
/// <param name="ETag">The ETag nginx answered with, or null.</param>
/// <param name="LastModified">The Last-Modified date nginx answered with, or null.</param>
public sealed record NginxRequest(string Request, int Status, long BodyBytesSent, string? Range, string? IfRange, string? ETag, string? LastModified)
{
    /// <summary>The request target, query included.</summary>
    public string Target => Request.Split(' ') is [_, var target, ..] ? target : "";

    public string Path => Target.Split('?')[0];

    internal static NginxRequest Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 7) throw new FormatException($"Not a line of the fixture's access log: {line}");
        // With escape=none nginx logs an absent header as an empty field.
        static string? Value(string field) => field.Length == 0 ? null : field;
        return new NginxRequest(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture),
            Value(f[3]), Value(f[4]), Value(f[5]), Value(f[6]));
    }
}
