/*
 * Walks a new game through create, build, pack, release, unpack and start, timing each step, and
 * then compares the start-up of three shells. The two halves are linked: the second uses the
 * packaged files and the unpacked shell that the last pass of the first left behind. Programs are
 * started through Run objects that differ only in environment, and a failing program throws and so
 * stops the bench. Everything is written to one scratch folder, which is deleted at the end. The
 * results are printed as Markdown tables.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Shipping.Bench;

// Two figures for bench/README.md:
//  1. a game team's way from "dotnet new talvor-game" to the game started in the published shell, step by
//     step, with warm package caches (a first pass warms them and is not counted);
//  2. the published linux-x64 shell (archive size, start-up to the first drawn frame) beside the development
//     build (dotnet Shell.App.dll), plain and ReadyToRun.
// Needs ./pack's packages, a development build of the shell and a display (see bench/README.md).
int passes = args.Length > 1 && args[0] == "--passes" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
// Starts that count for each shell; the loop below makes one more, which is dropped.
const int StartRuns = 10;
string repo = typeof(Run).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
string packages = Path.Combine(repo, "artifacts", "packages");
// Cuts the version out of the file name: Talvor.Game.Sdk.1.2.3.nupkg gives 1.2.3. Single demands
// exactly one such package, so a second version left in the folder stops the bench.
string version = Directory.GetFiles(packages, "Talvor.Game.Sdk.*.nupkg").Select(Path.GetFileNameWithoutExtension).Single()!["Talvor.Game.Sdk.".Length..];
string release = Path.Combine(repo, "release");
string devShell = Path.Combine(repo, "src", "Shell", "app", "bin", "Release", "net10.0");
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("No display: run it as bench/README.md says (tools/ensure-display.sh).");

string scratch = Directory.CreateTempSubdirectory("shipping-bench-").FullName;
// The team gets a CLI home and a package cache inside scratch, so the bench neither uses nor
// changes the user's own. Both last across passes, which is how pass 0 warms them. The manager
// keeps the ambient environment, and the player has no dotnet to fall back on, so the published
// shell must start without one.
var team = new Run(Run.Ambient(new Dictionary<string, string?>
{
    ["DOTNET_CLI_HOME"] = Path.Combine(scratch, "home"),
    ["NUGET_PACKAGES"] = Path.Combine(scratch, "nuget-cache"),
    ["DOTNET_NOLOGO"] = "1",
}));
var manager = new Run(Run.Ambient());
var player = new Run(Run.WithoutDotnet());
// NuGet also reads configuration from parent folders, so this file reaches every pass folder below
// scratch. The clear element drops inherited sources and leaves the local packages as the only
// one.
File.WriteAllText(Path.Combine(scratch, "nuget.config"),
    $"<configuration><packageSources><clear /><add key=\"talvor\" value=\"{packages}\" /></packageSources></configuration>");

// Set-up, not timed: the template and the tool installed, a deployment, its servers.
team.Wait("dotnet", scratch, "new", "install", Path.Combine(packages, $"Talvor.Game.Templates.{version}.nupkg"));
team.Wait("dotnet", scratch, "tool", "install", "Talvor.Devkit", "--version", version, "--tool-path", Path.Combine(scratch, "tools"));
string devkit = Path.Combine(scratch, "tools", "devkit");
// Chosen before the settings are made, because the address written into them must be the one that
// devkit serve listens on later.
int port = FreePort();
string settings = Path.Combine(scratch, "staging.settings"), key = Path.Combine(scratch, "staging.signing-key.pem");
manager.Wait(release, scratch, "--new-settings", settings, "--resource-host", $"127.0.0.1:{port}");
string pack = Path.Combine(scratch, "pack");
Directory.CreateDirectory(Path.Combine(pack, "server"));
var ready = new TaskCompletionSource();
// Output is watched for the exact line that marks the servers as up; changing that text in devkit
// would leave this waiting.
using var serve = team.Start(devkit, scratch, ["serve", "--root", Path.Combine(pack, "server"), "--resources", $"127.0.0.1:{port}", "--telemetry", "127.0.0.1:0",
    "--game", "127.0.0.1:0", "--quiet", "--settings", settings], out var served, line => { if (line == "Press Ctrl+C to stop.") ready.TrySetResult(); });
// Waiting for the exit as well turns an early end of devkit into an error with its output instead
// of an endless wait.
if (await Task.WhenAny(ready.Task, serve.WaitForExitAsync()) != ready.Task) throw new InvalidOperationException($"devkit serve did not start:\n{served}");

string[] steps = ["dotnet new", "dotnet build", "devkit pack", "./release --rid linux-x64", "unpack", "shell --until-started"];
// The step names are keys: a label passed to Time must match one exactly, or the lookup throws in
// a counted pass. The steps must also run in this order, since the pass summary pairs names with
// times by position.
var times = steps.ToDictionary(s => s, _ => new List<double>());
string archive = "";
// Runs passes + 1 times: with 3 passes asked for, passes 0 to 3 run and 1 to 3 count.
for (int pass = 0; pass <= passes; pass++)
{
    string folder = Path.Combine(scratch, $"pass{pass}");
    string game = Path.Combine(folder, "StarMiner");
    Directory.CreateDirectory(folder);
    var passTimes = new List<double>();
    // passTimes takes every pass for the printed line, while times leaves out pass 0. An action
    // that throws records nothing and ends the bench.
    void Time(string step, Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        passTimes.Add(watch.Elapsed.TotalSeconds);
        if (pass > 0) times[step].Add(watch.Elapsed.TotalSeconds);
    }
    Time("dotnet new", () => team.Wait("dotnet", folder, "new", "talvor-game", "-n", "StarMiner"));
    Time("dotnet build", () => team.Wait("dotnet", game, "build", "-c", "Release"));
    // All passes pack into the same folder, each under a higher version: pass 0 is 1.0.1, pass 1
    // is 1.0.2.
    Time("devkit pack", () => team.Wait(devkit, game, "pack", "--game", "bin/Release/net10.0/game", "--out", pack, "--settings", settings, "--signing-key", key, "--ver", $"1.0.{pass + 1}"));
    Time("./release --rid linux-x64", () => manager.Wait(release, folder, "--settings", settings, "--packaged", Path.Combine(pack, "packaged"), "--out", Path.Combine(folder, "dist"), "--rid", "linux-x64"));
    // Declared outside the loop, so that after it this names the last pass's archive, the one
    // whose size is reported below.
    archive = Path.Combine(folder, "dist", "shell-linux-x64.tar.gz");
    string unpacked = Path.Combine(folder, "player");
    Time("unpack", () => Unpack(archive, unpacked));
    // The data folder is new in each pass, so no start finds files from an earlier one.
    Time("shell --until-started", () => player.Wait(Path.Combine(unpacked, "shell-linux-x64", "Shell.App"), unpacked, "--until-started", "60", "--data-dir", Path.Combine(folder, "data")));
    Console.WriteLine($"pass {pass}{(pass == 0 ? " (warms the caches, not counted)" : "")}: " + string.Join(", ", steps.Zip(passTimes, (step, seconds) => $"{step} {seconds:0.0} s")) + $", total {passTimes.Sum():0.0} s");
}
serve.Kill();

Console.WriteLine();
Console.WriteLine($"From dotnet new to the game started in the published shell, median of {passes} passes with warm caches:");
Console.WriteLine("| step | seconds |");
Console.WriteLine("|---|---|");
foreach (var step in steps) Console.WriteLine($"| {step} | {Median(times[step]):0.0} |");
// A sum of medians, which need not be the median of the pass totals: steps taking 1, 2, 9 and 5,
// 1, 2 seconds give 2 + 2 = 4, while the totals 6, 3 and 11 have median 6.
double all = steps.Sum(s => Median(times[s]));
Console.WriteLine($"| total | {all:0.0} |");
Console.WriteLine($"| total without ./release and unpack (a shell already installed) | {all - Median(times["./release --rid linux-x64"]) - Median(times["unpack"]):0.0} |");

// The published shell beside the development build: the same packaged files, a fresh data folder each run,
// one frame drawn off-screen; "first frame" is the process start to the screenshot file's appearance.
string packaged = Path.Combine(pack, "packaged");
string dev = Path.Combine(scratch, "dev-shell");
// Works on a copy, leaving the build output untouched. The copy's packaged folder is deleted
// before the new one goes in, because CopyFolder overwrites files but removes none, and old ones
// would stay and count.
CopyFolder(devShell, dev);
if (Directory.Exists(Path.Combine(dev, "packaged"))) Directory.Delete(Path.Combine(dev, "packaged"), true);
CopyFolder(packaged, Path.Combine(dev, "packaged"));
string published = Path.Combine(scratch, $"pass{passes}", "player", "shell-linux-x64");
manager.Wait(release, scratch, "--settings", settings, "--packaged", packaged, "--out", Path.Combine(scratch, "dist-r2r"), "--rid", "linux-x64", "--ready-to-run");
string r2rArchive = Path.Combine(scratch, "dist-r2r", "shell-linux-x64.tar.gz");
Unpack(r2rArchive, Path.Combine(scratch, "player-r2r"));
string r2r = Path.Combine(scratch, "player-r2r", "shell-linux-x64");

// rows, commands, first and exit are matched by index, so a shell must be added at the same place
// in rows and commands. Index 0 has to stay the development build: it is the baseline, and the one
// started with dotnet on its path. An archive size of 0 prints as a dash.
var rows = new List<(string Name, long Archive, long Folder, double First, double Exit)>
{
    ("development build (dotnet Shell.App.dll)", 0, FolderBytes(dev), 0, 0),
    ("published linux-x64", new FileInfo(archive).Length, FolderBytes(published), 0, 0),
    ("published linux-x64, ReadyToRun", new FileInfo(r2rArchive).Length, FolderBytes(r2r), 0, 0),
};
var commands = new (string Program, string[] Prefix)[]
{
    ("dotnet", [Path.Combine(dev, "Shell.App.dll")]),
    (Path.Combine(published, "Shell.App"), []),
    (Path.Combine(r2r, "Shell.App"), []),
};
var first = rows.Select(_ => new List<double>()).ToArray();
var exit = rows.Select(_ => new List<double>()).ToArray();
var display = new Run(Run.Ambient());
// Each round starts every shell once, so a machine that slows down over time affects them all
// alike.
for (int run = 0; run <= StartRuns; run++)
    for (int i = 0; i < rows.Count; i++)
    {
        string data = Path.Combine(scratch, $"start-{i}-{run}");
        string shot = Path.Combine(scratch, $"start-{i}-{run}.png");
        var (toFrame, toExit) = StartUp(i == 0 ? display : player, commands[i].Program, [.. commands[i].Prefix, "--offscreen", "--frames", "1", "--screenshot", shot, "--data-dir", data], shot);
        if (run == 0) continue; // the first start of each warms the disk cache
        first[i].Add(toFrame);
        exit[i].Add(toExit);
    }
Console.WriteLine();
Console.WriteLine($"Start-up to the first drawn frame, median of {StartRuns} starts each:");
Console.WriteLine("| shell | archive | unpacked | to the first frame | to exit | vs development |");
Console.WriteLine("|---|---|---|---|---|---|");
// Divisor of the last column: a shell at 400 ms beside a development build at 800 ms shows 0.50x.
double devFirst = Median(first[0]);
for (int i = 0; i < rows.Count; i++)
    Console.WriteLine($"| {rows[i].Name} | {(rows[i].Archive == 0 ? "-" : Mib(rows[i].Archive))} | {Mib(rows[i].Folder)} | {Median(first[i]) * 1000:0} ms | {Median(exit[i]) * 1000:0} ms | {Median(first[i]) / devFirst:0.00}x |");
Directory.Delete(scratch, true);

// The watcher is running before the process starts, so the file's creation cannot come too early
// to be seen. toFrame stays NaN until that event, which is how a shell that exits with 0 but was
// not seen to make a screenshot is still reported as failed. The clock starts just before the
// launch, so both times include creating the process.
static (double ToFrame, double ToExit) StartUp(Run run, string program, string[] args, string screenshot)
{
    using var watcher = new FileSystemWatcher(Path.GetDirectoryName(screenshot)!, Path.GetFileName(screenshot)) { EnableRaisingEvents = true };
    var watch = Stopwatch.StartNew();
    double toFrame = double.NaN;
    watcher.Created += (_, _) => toFrame = watch.Elapsed.TotalSeconds;
    using var process = run.Start(program, Path.GetDirectoryName(screenshot)!, args, out var output);
    process.WaitForExit();
    double toExit = watch.Elapsed.TotalSeconds;
    if (process.ExitCode != 0 || double.IsNaN(toFrame)) throw new InvalidOperationException($"{program} failed:\n{output}");
    return (toFrame, toExit);
}

// Decompresses and extracts in one stream with no intermediate tar file, so the timed unpack step
// covers both.
static void Unpack(string archive, string folder)
{
    Directory.CreateDirectory(folder);
    using var file = File.OpenRead(archive);
    using var gzip = new GZipStream(file, CompressionMode.Decompress);
    TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: true);
}

// Keeps each file's path relative to the source: a/b.txt under from becomes a/b.txt under to. Only
// files are enumerated, so empty folders are not copied.
static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, true);
    }
}

static long FolderBytes(string folder) => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

static string Mib(long bytes) => $"{bytes / 1048576.0:0.0} MiB";

// The upper middle value for an even count: of two passes, the slower. An empty list throws, so at
// least one counted pass is needed.
static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

// Binding to port 0 makes the system pick an unused port. The listener is closed on return, which
// frees the port for devkit serve.
static int FreePort()
{
    using var socket = new TcpListener(IPAddress.Loopback, 0);
    socket.Start();
    return ((IPEndPoint)socket.LocalEndpoint).Port;
}
