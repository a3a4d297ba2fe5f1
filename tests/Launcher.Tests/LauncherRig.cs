using System.Net;
using System.Reflection;
using Devkit.Packing;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Microsoft.Extensions.Logging.Abstractions;
using Platform.Hosting;
using Platform.Scenes;
using TALVOR;
using Tests.Common;

namespace Launcher.Tests;

/// <summary>
/// A packed game served on loopback (the devkit's resource server and telemetry collector, port 0),
/// the shell pointed at them, and the shell's engine with its start-up hook and loading scene on a
/// data directory of the test's own. The test thread is the engine's main thread; the servers start
/// and stop on the thread pool.
/// </summary>
public sealed class LauncherRig : IDisposable
{
    public const string Region = "000001";

    /// <summary>The texts after which the update routine has ended for good.</summary>
    public static readonly string[] FinalTexts =
    [
        "Net connect failed, quit app and reload again",
        "The local resource file cannot be written. Please check the authorization and reload the game.",
        "The remote file error, quit app and reload again",
    ];

    /// <summary>A game folder the test project's build names (metadata <paramref name="key"/>).</summary>
    public static string BuiltGameFolder(string key = "GameFolder") => typeof(LauncherRig).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "launcher-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _overrides = new();
    private ResourceServer? _resources;
    private TelemetryCollector? _telemetry;
    private LogCapture? _log;
    /// <summary>The script's starts in the current run before the update under way began.</summary>
    private int _startsBefore;

    /// <param name="gameFolder">The game to pack; by default the one the test project's build names.</param>
    public LauncherRig(string? gameFolder = null)
    {
        Directory.CreateDirectory(GameFolder);
        CopyFolder(gameFolder ?? BuiltGameFolder(), GameFolder);
        Directory.CreateDirectory(DataDirectory);
        Directory.CreateDirectory(TelemetryFolder);
    }

    /// <summary>The game folder that <see cref="Pack"/> packs: the placeholder game, plus what a test adds.</summary>
    public string GameFolder => Path.Combine(_folder, "game");
    public string OutFolder => Path.Combine(_folder, "out");
    public string DataDirectory => Path.Combine(_folder, "data");
    public string CacheFolder => Path.Combine(DataDirectory, Preload.cachesubpath);
    /// <summary>The app's packaged files; empty (no first-run archive) until <see cref="UsePackagedFiles"/>.</summary>
    public string PackagedFolder => Path.Combine(_folder, "packaged");
    public string TelemetryFolder => Path.Combine(_folder, "telemetry");
    public string ServedRoot => Path.Combine(OutFolder, PackLayout.ServerFolder);
    public string TreeFolder => Path.Combine(ServedRoot, PackLayout.TreePath(Region));
    public string VersionFile => Path.Combine(TreeFolder, PackLayout.VersionFile);

    public Engine? Engine { get; private set; }
    public Preload? Preload => Engine?.FindComponents<Preload>() is [var p, ..] ? p : null;
    public LogCapture Log => _log ?? throw new InvalidOperationException("Launch first.");
    public Uri TelemetryAddress => _telemetry!.Address;
    public Uri ResourceAddress => _resources!.Address;

    /// <summary>Every progress text seen, once per change, in order.</summary>
    public List<string> Texts { get; } = new();

    public bool GameStarted => Engine is { } engine && ScriptHost.GameStartsIn(engine) > _startsBefore;

    /// <summary>Replaces the game folder by another build of the game, keeping nothing of the old one.</summary>
    public void ReplaceGame(string gameFolder)
    {
        Directory.Delete(GameFolder, recursive: true);
        CopyFolder(gameFolder, GameFolder);
    }

    /// <summary>Clicks the middle of <paramref name="node"/> with the engine's manual pointer; the click arrives in the next frame.</summary>
    public static void Click(Node node)
    {
        var at = node.position;
        ((Platform.Input.ManualPointerSource)Platform.Input.Pointer.Source).Click(new Vec2(at.x, at.y));
    }

    /// <summary>Writes a loose file of the game (packed under its path in "files/").</summary>
    public void AddFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(GameFolder, PackLayout.FilesFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public PackResult Pack(string ver = "1.0", string mver = "1.0", string url = "") =>
        Packer.Pack(new PackOptions(GameFolder, OutFolder, Region, ver, "1.0", mver, url, "", "1001", Devkit.DevkitBuild.DefaultSigningKey), IPackProgress.None);

    /// <summary>Copies the packed app files (the channel file, and the first-run archive unless told not to) to the app's packaged folder.</summary>
    public void UsePackagedFiles(bool withArchive = true)
    {
        Directory.CreateDirectory(PackagedFolder);
        CopyFolder(Path.Combine(OutFolder, PackLayout.PackagedFolder), PackagedFolder);
        if (!withArchive) File.Delete(Path.Combine(PackagedFolder, PackLayout.FirstRunArchive));
    }

    /// <summary>Starts (or restarts, with other faults) the servers and points the shell at them.</summary>
    public void Serve(FaultOptions? faults = null)
    {
        StopServers();
        (_resources, _telemetry) = Task.Run(async () => (
            await ResourceServer.StartAsync(ServedRoot, new IPEndPoint(IPAddress.Loopback, 0), faults ?? FaultOptions.None, TelemetryStore.Files, NullLoggerFactory.Instance),
            await TelemetryCollector.StartAsync(TelemetryFolder, new IPEndPoint(IPAddress.Loopback, 0), BuildInfo.TelemetryMixingKey, NullLoggerFactory.Instance))).GetAwaiter().GetResult();
        foreach (var o in _overrides) o.Dispose();
        _overrides.Clear();
        _overrides.Add(BuildInfo.Override("ResourceHost", $"127.0.0.1:{_resources.Address.Port}"));
        _overrides.Add(BuildInfo.Override("TelemetryDevelopmentUrl", new Uri(_telemetry.Address, TelemetryCollector.DevelopmentPath).AbsoluteUri));
    }

    /// <summary>Points the shell at another resource server (host and port) than the devkit's, e.g. a hostile one.</summary>
    public void UseResourceHost(string host) => _overrides.Add(BuildInfo.Override("ResourceHost", host));

    /// <summary>Replaces a build setting for the rest of the test.</summary>
    public void UseSetting(string name, string value) => _overrides.Add(BuildInfo.Override(name, value));

    /// <summary>Starts the shell's engine; the next step runs the start-up hook and loads the loading scene.</summary>
    public void Launch(string? appVersion = null, bool isEditor = false)
    {
        Close();
        Texts.Clear();
        _startsBefore = 0;
        _log = Platform.Core.Log.Capture();
        Directory.CreateDirectory(PackagedFolder);
        Engine = ShellEngine.Create(DataDirectory, PackagedFolder, appVersion, isEditor, logToConsole: false);
        Engine.Renderer = new TextSampler(this);
    }

    public void Step(float dt = 1f / 60f) => Engine!.Step(dt);

    /// <summary>Stands where drawing would be (frame phase 6), so it notes each progress text a player would see.</summary>
    private sealed class TextSampler(LauncherRig rig) : IFrameStage
    {
        public void Run()
        {
            if (rig.Preload?.progress is { } text && (rig.Texts.Count == 0 || rig.Texts[^1] != text.Content)) rig.Texts.Add(text.Content);
        }
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds until <paramref name="condition"/> holds, with a guard
    /// against a hang. Waits for a peer that runs on the real clock step with 0, so game time does not
    /// race ahead of it.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, float dt = 1f / 60f)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > WebRequestSteps.HangGuard) Assert.Fail($"Gave up waiting for {what}; the texts were: {string.Join(" | ", Texts)}");
            Step(dt);
        }
    }

    /// <summary>Steps until the game has started or the update has ended without it (a final text, the new-version panel, an error).</summary>
    public void RunUpdate()
    {
        _startsBefore = Engine is { } engine ? ScriptHost.GameStartsIn(engine) : 0;
        int errorsBefore = RoutineErrors();
        StepUntil(() => GameStarted || Settled(errorsBefore), "the update to end");
    }

    /// <summary>Launches and runs the update to its end.</summary>
    public void LaunchAndRun(string? appVersion = null)
    {
        Launch(appVersion);
        RunUpdate();
    }

    private bool Settled(int errorsBefore) =>
        Preload is { } p && (FinalTexts.Contains(p.progress?.Content) || p.progress?.Content.StartsWith(Preload.CannotStart, StringComparison.Ordinal) == true
                             || p.pnup is { ActiveSelf: true })
        || RoutineErrors() > errorsBefore;

    /// <summary>How many routines have ended with an exception so far.</summary>
    private int RoutineErrors() => Log.Errors.Count(e => e.Contains("Routine on", StringComparison.Ordinal));

    /// <summary>The cache's version record.</summary>
    public ResInfo CachedRecord() => JsonUtility.FromJson<ResInfo>(File.ReadAllText(Path.Combine(CacheFolder, Preload.finfo)))!;

    /// <summary>The served version file.</summary>
    public ResInfo ServedRecord() => JsonUtility.FromJson<ResInfo>(File.ReadAllText(VersionFile))!;

    /// <summary>Every file the served version file lists is in the cache with the served bytes.</summary>
    public void AssertCacheMatchesServedTree()
    {
        foreach (var entry in ServedRecord().filelist)
        {
            var path = ResInfo.PathOf(entry);
            Assert.True(File.Exists(Path.Combine(CacheFolder, path)), $"{path} is missing from the cache");
            Assert.True(File.ReadAllBytes(Path.Combine(TreeFolder, path)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(CacheFolder, path))),
                $"{path} in the cache differs from the served file");
        }
    }

    /// <summary>The events the collector has stored, oldest first.</summary>
    public List<(string EventId, string Note)> TelemetryEvents() =>
        TelemetryRecords().Select(r => (r.GetProperty("eventid").GetString()!, r.GetProperty("note").GetString()!)).ToList();

    /// <summary>The records the collector has stored (identity fields and event), oldest first.</summary>
    public List<System.Text.Json.JsonElement> TelemetryRecords()
    {
        using var http = new HttpClient();
        var json = Task.Run(() => http.GetStringAsync(new Uri(_telemetry!.Address, "/records?limit=1000"))).GetAwaiter().GetResult();
        return System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateArray().Reverse().ToList();
    }


    /// <summary>Ends the engine (the shell quits).</summary>
    public void Close()
    {
        Engine?.Dispose();
        Engine = null;
        _log?.Dispose();
    }

    private void StopServers()
    {
        var (resources, telemetry) = (_resources, _telemetry);
        Task.Run(async () =>
        {
            if (resources is not null) await resources.DisposeAsync();
            if (telemetry is not null) await telemetry.DisposeAsync();
        }).GetAwaiter().GetResult();
        _resources = null;
        _telemetry = null;
    }

    public void Dispose()
    {
        Close();
        StopServers();
        foreach (var o in _overrides) o.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
