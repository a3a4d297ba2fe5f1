using System.Diagnostics;
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Devkit.Serving.Telemetry;
using Devkit.Serving.Transfers;
using Devkit.Tests.Serving;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Devkit.Tests.Telemetry;

/// <summary>
/// A store of one kind ("SQLite": telemetry.db in a folder of the test's; "PostgreSQL": a new database
/// of the shared cluster) and the collectors a test starts on it, in this process or as
/// <c>devkit serve</c> processes, with uploads made as the shell makes them.
/// </summary>
public sealed partial class StoreRig : IAsyncDisposable
{
    public const string Sqlite = "SQLite", Postgres = "PostgreSQL";
    public static readonly string[] Kinds = [Sqlite, Postgres];

    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(1) }) { Timeout = Patience.Limit };
    private static readonly string DevkitProgram = typeof(StoreRig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevkitProgram").Value!;

    private readonly TempFolder _folder = new();
    private readonly List<TelemetryCollector> _collectors = [];
    private readonly List<Process> _processes = [];

    private StoreRig(string kind, StoreLocation location)
    {
        Kind = kind;
        Location = location;
    }

    public string Kind { get; }
    public StoreLocation Location { get; }

    /// <summary>The served root of the collectors (where SQLite keeps its file).</summary>
    public string Folder => _folder.Path;

    public static async Task<StoreRig> CreateAsync(string kind, PostgresServer postgres) => kind switch
    {
        Sqlite => new StoreRig(kind, StoreLocation.Default),
        Postgres => new StoreRig(kind, StoreLocation.Parse(await postgres.NewDatabaseAsync())),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public TelemetryStore OpenStore() => TelemetryStore.Open(Location, Folder);

    /// <summary>A collector in this process on loopback; stopped with the rig unless the test stops it.</summary>
    public async Task<TelemetryCollector> StartAsync(TimeProvider? clock = null, TransferLog? transfers = null, ILoggerFactory? logs = null)
    {
        var collector = await TelemetryCollector.StartAsync(OpenStore(), new IPEndPoint(IPAddress.Loopback, 0), TelemetryBodies.BuildMixingKey,
            logs ?? NullLoggerFactory.Instance, clock, transfers: transfers).Within();
        _collectors.Add(collector);
        return collector;
    }

    public async Task StopAsync(TelemetryCollector collector)
    {
        _collectors.Remove(collector);
        await collector.DisposeAsync();
    }

    /// <summary>
    /// <c>devkit serve</c> as a process on this store, every server on a free port; its collector's address once
    /// it is ready. Killed (SIGKILL) by <see cref="Kill"/> or with the rig.
    /// </summary>
    public async Task<(Process Process, Uri Telemetry)> StartProcessAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { DevkitProgram, "serve", "--root", Folder, "--resources", "127.0.0.1:0", "--telemetry", "127.0.0.1:0", "--game", "127.0.0.1:0", "--quiet" })
            start.ArgumentList.Add(arg);
        if (Location.PostgresConnectionString is string connection)
        {
            start.ArgumentList.Add("--store");
            start.ArgumentList.Add(connection);
        }
        var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (TelemetryLine().Match(e.Data) is { Success: true } m) ready.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("devkit serve ended: " + output));
        process.EnableRaisingEvents = true;
        process.Start();
        _processes.Add(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, await ready.Task.Within());
    }

    public static void Kill(Process process)
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>The rows <paramref name="sql"/> gives, read straight from the store's database.</summary>
    public async Task<List<object[]>> QueryAsync(string sql)
    {
        await using System.Data.Common.DbConnection connection = Location.PostgresConnectionString is string c
            ? new Npgsql.NpgsqlConnection(c)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={System.IO.Path.Combine(Folder, TelemetryStore.FileName)};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await reader.ReadAsync())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>POSTs <paramref name="body"/> to the collector at <paramref name="collector"/>; its status, or null when no answer came (the collector is gone).</summary>
    public static async Task<HttpStatusCode?> PostAsync(Uri collector, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/octet-stream");
        try
        {
            using var response = await Http.PostAsync(new Uri(collector, TelemetryCollector.DevelopmentPath), content);
            return response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The JSON at <paramref name="path"/> of the collector, which must answer 200.</summary>
    public static async Task<JsonElement> GetJsonAsync(Uri collector, string path)
    {
        using var response = await Http.GetAsync(new Uri(collector, path));
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"GET {path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Every stored record, newest first.</summary>
    public static async Task<JsonElement[]> RecordsAsync(Uri collector) =>
        (await GetJsonAsync(collector, $"/records?limit={TelemetryCollector.MaxLimit}")).EnumerateArray().ToArray();

    /// <summary>An upload of run <paramref name="hcode"/> on device <paramref name="device"/>, tagged with the build's mixing string.</summary>
    public static byte[] Upload(string hcode, IReadOnlyList<(string EventId, string Note)> events, string device = "d3v1ce", string channel = "1001",
        string ver = "V1.0.0-0001.abcdef0.000001-1.0-1.0")
    {
        string json = TelemetryBodies.Json(events, ("hcode", hcode), ("deviceid", device), ("cid", channel), ("ver", ver));
        return TelemetryBodies.Body(Encoding.UTF8.GetBytes(json), events.Count, TelemetryBodies.BuildMixingKey);
    }

    /// <summary><paramref name="count"/> events of one upload, "e0".."eN", each with its number as note.</summary>
    public static (string, string)[] Numbered(int count) => Enumerable.Range(0, count).Select(i => ($"e{i}", $"{{\"n\":{i}}}")).ToArray();

    public async ValueTask DisposeAsync()
    {
        foreach (var collector in _collectors) await collector.DisposeAsync();
        foreach (var process in _processes)
        {
            if (!process.HasExited) Kill(process);
            process.Dispose();
        }
        _folder.Dispose();
    }

    [GeneratedRegex(@"^Telemetry  (http://[^ ]+/) ")]
    private static partial Regex TelemetryLine();
}
