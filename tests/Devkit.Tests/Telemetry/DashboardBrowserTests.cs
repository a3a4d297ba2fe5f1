using System.Net;
using System.Text.Json;
using Devkit.Packing;
using Devkit.Serving;
using Devkit.Serving.Resources;
using Devkit.Serving.Telemetry;
using Devkit.Tests.Packing;
using Devkit.Tests.Serving;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Playwright;
using Tests.Common.Postgres;

namespace Devkit.Tests.Telemetry;

/// <summary>
/// The dashboard in a real browser (Debian's chromium, driven by Playwright) over records that real runs
/// of the shell uploaded to the devkit's servers, with a PostgreSQL store: the funnel's numbers and the
/// launch chart's data are those the records give, and the page loads nothing from anywhere else.
/// </summary>
[Collection("Engine")]
public sealed class DashboardBrowserTests : IAsyncLifetime
{
    /// <summary>The browser: CHROMIUM when set, else Debian's.</summary>
    private static readonly string Chromium = Environment.GetEnvironmentVariable("CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    /// <summary>Where the page's screenshot goes: DASHBOARD_SCREENSHOT when set (docs/images/dashboard.png is made so), else beside the tests.</summary>
    private static readonly string Screenshot = Environment.GetEnvironmentVariable("DASHBOARD_SCREENSHOT") is { Length: > 0 } shot
        ? Path.GetFullPath(shot)
        : Path.Combine(AppContext.BaseDirectory, "dashboard.png");

    private static readonly string[] Funnel = ["appstart", "downfile_start", "downfile_end", "loadapp"];

    private readonly TempFolder _folder = new();
    private PostgresCluster _postgres = null!;
    private LocalServers _servers = null!;

    public async Task InitializeAsync()
    {
        _postgres = await PostgresCluster.StartAsync();
        await _postgres.CreateDatabaseAsync("telemetry");
        Pack(SampleGame.DemoGameFolder, "1.0");
        var options = new ServeOptions(Path.Combine(Out, PackLayout.ServerFolder), Loopback, Loopback, Loopback, new FaultOptions(FailRate: 0.2), TimeSpan.FromHours(1))
        {
            Store = StoreLocation.Parse(_postgres.Address("telemetry")),
        };
        _servers = await LocalServers.StartAsync(options, NullLoggerFactory.Instance);
    }

    public async Task DisposeAsync()
    {
        await _servers.DisposeAsync();
        await _postgres.DisposeAsync();
        _folder.Dispose();
    }

    private static IPEndPoint Loopback => new(IPAddress.Loopback, 0);
    private string Out => _folder["out"];
    private Uri Collector => _servers.Telemetry.Address;

    private void Pack(string game, string ver) => Packer.Pack(
        new PackOptions(game, Out, TALVOR.Version.RegionID, ver, "1.0", "1.0", "", "", "1001", Devkit.DevkitBuild.DefaultSigningKey), IPackProgress.None);

    /// <summary>App files of a fresh install: the channel file, with the first-run archive or without.</summary>
    private string Packaged(string name, string channel, bool withArchive)
    {
        string folder = Directory.CreateDirectory(_folder[name]).FullName;
        File.WriteAllText(Path.Combine(folder, PackLayout.ChannelFile), channel);
        if (withArchive) File.Copy(Path.Combine(Out, PackLayout.PackagedFolder, PackLayout.FirstRunArchive), Path.Combine(folder, PackLayout.FirstRunArchive));
        return folder;
    }

    private int Stored(string eventId) => Task.Run(() => StoreRig.RecordsAsync(Collector)).GetAwaiter().GetResult().Count(r => r.GetProperty("eventid").GetString() == eventId);

    /// <summary>A run in this process, until the collector holds one more "loadapp" than before.</summary>
    private void Run(string data, string packaged, string? appVersion = null)
    {
        int before = Stored("loadapp");
        ShellRuns.InProcess(_folder[data], packaged, _servers.Resources.Address, Collector, () => Stored("loadapp") > before, appVersion);
    }

    [Fact]
    public async Task TheFunnelAndTheLaunchChartShowWhatTheShellsRunsRecorded()
    {
        var withArchive = Packaged("packaged-a", "1001", withArchive: true);
        var withoutArchive = Packaged("packaged-b", "2002", withArchive: false);
        Run("install-1", withArchive);                         // first run: unpacks, nothing to download
        Run("install-2", withoutArchive);                      // first run without an archive: downloads every file
        Run("install-2", withoutArchive);                      // again: nothing changed
        Pack(SampleGame.DemoGameFolderV2, "2.0");
        Run("install-2", withoutArchive, appVersion: "1.1.0"); // a newer app, and the game's next version
        await ShellRuns.AsProcessAsync(_folder["install-3"], withoutArchive, _servers.Resources.Address, Collector);

        var records = await StoreRig.RecordsAsync(Collector);
        var runs = records.GroupBy(r => (r.GetProperty("deviceid").GetString(), r.GetProperty("hcode").GetString()))
            .Select(g => g.Select(r => r.GetProperty("eventid").GetString()!).ToHashSet())
            .Where(events => events.Contains(Funnel[0]))
            .ToList();
        Assert.Equal(5, runs.Count);
        var expectedFunnel = Funnel.Select((e, i) => (e, (long)runs.Count(events => Funnel.Take(i + 1).All(events.Contains)))).ToList();
        Assert.True(expectedFunnel[^1].Item2 >= 4, string.Join(", ", expectedFunnel));

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 1000 } });
        var requested = new List<string>();
        page.Request += (_, request) => requested.Add(request.Url);
        await page.GotoAsync(Collector.AbsoluteUri);
        await page.WaitForSelectorAsync("body[data-updated]");
        await page.WaitForSelectorAsync("#tail-table tbody tr[data-id]");

        var shownFunnel = await page.EvalOnSelectorAllAsync<string[][]>("#funnel-table tbody tr", "rows => rows.map(r => [r.dataset.event, r.dataset.runs])");
        Assert.Equal(expectedFunnel, shownFunnel.Select(r => (r[0], long.Parse(r[1]))));

        // The hourly chart's bars, against the launches the records hold in each of its hours.
        var hours = (await StoreRig.GetJsonAsync(Collector, "/api/launches")).GetProperty("hours").EnumerateArray()
            .Select(h => h.GetProperty("start").GetDateTimeOffset()).ToList();
        var launches = records.Where(r => r.GetProperty("eventid").GetString() == Funnel[0]).Select(r => r.GetProperty("receivedAt").GetDateTimeOffset()).ToList();
        var expectedBars = hours.Select(start => (long)launches.Count(at => at >= start && at < start.AddHours(1))).ToList();
        var bars = await page.EvaluateAsync<long[]>("Chart.getChart('launches-hourly').data.datasets[0].data");
        Assert.Equal(expectedBars, bars);
        Assert.Equal(5, bars.Sum());

        // The app versions chart: one bar per app version the runs reported, each this machine alone.
        var versions = await page.EvaluateAsync<JsonElement>("(c => ({ labels: c.data.labels, data: c.data.datasets[0].data }))(Chart.getChart('app-versions'))");
        var expectedVersions = records.Where(r => r.GetProperty("eventid").GetString() == Funnel[0])
            .Select(r => VersionText.Read(r.GetProperty("ver").GetString()!).App).Distinct().Order().ToList();
        Assert.Equal(2, expectedVersions.Count);
        Assert.Equal(expectedVersions, versions.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).Order());
        Assert.All(versions.GetProperty("data").EnumerateArray(), devices => Assert.Equal(1, devices.GetInt64()));

        // Downloads: every file of the first version was downloaded, and the served faults show as failures.
        var files = await page.EvalOnSelectorAllAsync<string[][]>("#files-table tbody tr", "rows => rows.map(r => [r.dataset.name, r.dataset.downloads, r.dataset.failures])");
        foreach (var file in new[] { PackLayout.VersionFile, PackLayout.EncryptedAssembly, "ui", "common" })
            Assert.Contains(files, f => f[0] == file && long.Parse(f[1]) >= 1);
        Assert.True(files.Sum(f => long.Parse(f[2])) > 0, "no failed transfer shown, with a fail rate of 0.2");

        Assert.All(requested, url => Assert.StartsWith(Collector.AbsoluteUri, url));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Screenshot, FullPage = true });
    }
}
