using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tests.Common.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster of Debian's server: made with initdb in a fresh folder and started
/// with pg_ctl on a private loopback port and socket folder (as the "postgres" user when run as root,
/// since the server refuses to run as root), without any service manager. Trust authentication on
/// loopback only. Stopped and removed, folder and all, on dispose.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>The user the cluster is made and run as when the tests run as root, and its superuser.</summary>
    public const string User = "postgres";

    private const int PortAttempts = 5;

    private readonly string _bin;
    private readonly string[] _settings;
    private bool _running;

    private PostgresCluster(string bin, string folder, string[] settings)
    {
        _bin = bin;
        Folder = folder;
        _settings = settings;
    }

    /// <summary>The folder of the cluster: its data, its socket folder and its log.</summary>
    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");
    public string SocketFolder => Path.Combine(Folder, "sockets");
    public string LogFile => Path.Combine(Folder, "server.log");

    public int Port { get; private set; }

    /// <summary>A connection string for <paramref name="database"/> as the superuser, over loopback TCP.</summary>
    public string ConnectionString(string database = "postgres") => $"Host=127.0.0.1;Port={Port};Username={User};Database={database}";

    /// <summary>The same as a postgres:// address.</summary>
    public string Address(string database) => $"postgres://{User}@127.0.0.1:{Port}/{database}";

    /// <summary>
    /// Makes and starts a cluster; <paramref name="settings"/> are more server settings ("name=value").
    /// The server's binaries are those of <c>PG_BIN</c>, else of the newest /usr/lib/postgresql/N/bin.
    /// </summary>
    public static async Task<PostgresCluster> StartAsync(params string[] settings)
    {
        string bin = FindBinaries();
        string folder = Path.Combine(Path.GetTempPath(), "devkit-pg-" + Guid.NewGuid().ToString("N"));
        var cluster = new PostgresCluster(bin, folder, settings);
        try
        {
            // Made by the cluster's own user, so the server may write in it.
            await cluster.RunAsync("/bin/mkdir", "-p", cluster.SocketFolder);
            await cluster.RunAsync(Path.Combine(bin, "initdb"), "-D", cluster.DataFolder, "-U", User, "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync");
            for (int attempt = 1; ; attempt++)
            {
                cluster.Port = FreePort();
                try
                {
                    await cluster.StartAgainAsync();
                    return cluster;
                }
                catch (InvalidOperationException) when (attempt < PortAttempts)
                {
                    // The port was taken between the look and the start: another one.
                }
            }
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Makes an empty database.</summary>
    public async Task CreateDatabaseAsync(string name) =>
        await RunAsync(Path.Combine(_bin, "psql"), "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User,
            "-d", "postgres", "-v", "ON_ERROR_STOP=1", "-q", "-c", $"CREATE DATABASE \"{name}\"");

    /// <summary>Stops the server (fast: sessions are ended, what is committed stays) and waits until it is down.</summary>
    public async Task StopAsync()
    {
        await RunAsync(Path.Combine(_bin, "pg_ctl"), "-D", DataFolder, "-m", "fast", "-w", "stop");
        _running = false;
    }

    /// <summary>Starts the server on its port and waits until it takes connections.</summary>
    public async Task StartAgainAsync()
    {
        string options = string.Join(' ', new[]
        {
            $"-c port={Port}", "-c listen_addresses=127.0.0.1", $"-c unix_socket_directories={SocketFolder}", "-c max_connections=300",
        }.Concat(_settings.Select(s => "-c " + s)));
        await RunAsync(Path.Combine(_bin, "pg_ctl"), "-D", DataFolder, "-l", LogFile, "-w", "-t", "60", "-o", options, "start");
        _running = true;
    }

    public async ValueTask DisposeAsync()
    {
        if (_running)
        {
            try { await RunAsync(Path.Combine(_bin, "pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static string FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("PG_BIN") is { Length: > 0 } given) return given;
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).FirstOrDefault()
            : null;
        return installed is not null
            ? Path.Combine(installed, "bin")
            : throw new InvalidOperationException("PostgreSQL's server is not installed (no /usr/lib/postgresql/N/bin/initdb, and PG_BIN is not set): ./test installs Debian's postgresql.");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Runs a program as the cluster's user (through runuser when this process is root) and waits; a failure is an error with its output.</summary>
    private async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo();
        if (Environment.IsPrivilegedProcess)
        {
            start.FileName = "runuser";
            foreach (var a in new[] { "-u", User, "--", program }) start.ArgumentList.Add(a);
        }
        else start.FileName = program;
        foreach (var a in args) start.ArgumentList.Add(a);
        // Started in a folder the cluster's user can enter, with nothing of the caller's locale.
        start.WorkingDirectory = Path.GetTempPath();
        start.Environment["LC_ALL"] = "C";
        var (exitCode, output) = await ProgramRun.RunAsync(start);
        if (exitCode != 0)
        {
            string log = File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed with exit code {exitCode}: {output}{log}");
        }
    }
}
