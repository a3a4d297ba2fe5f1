using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Text.RegularExpressions;
using Deployment;
using TALVOR;

namespace Release;

/// <summary>
/// ./release's command line: a player's download per platform (<c>--settings --packaged --out [--rid]</c>)
/// or a new settings file (<c>--new-settings [--resource-host] [--region]</c>). A command line that can't
/// be run prints one line saying what is wrong, then the usage (exit code 2); a release that fails prints
/// what stopped it (exit code 1).
/// </summary>
public sealed partial class ReleaseCommand : RootCommand
{
    public const int Failure = 1;
    public const int UsageError = 2;

    private readonly TextWriter _out;
    private readonly TextWriter _error;

    private readonly Option<string> _settings = new("--settings") { HelpName = "FILE", Description = "The deployment settings file (docs/deployment-settings.md)." };
    private readonly Option<string> _packaged = new("--packaged") { HelpName = "DIR", Description = "The packaged/ folder of a devkit pack made with these settings: res.zip and cid.txt." };
    private readonly Option<string> _outFolder = new("--out") { HelpName = "DIR", Description = "Where the archives are written; made when missing." };
    private readonly Option<string> _rid = new("--rid")
    {
        HelpName = "RID",
        Description = $"Only this platform: {string.Join(" or ", PlayerPlatform.All.Select(p => p.Rid))}. [default: every one]",
    };
    private readonly Option<bool> _readyToRun = new("--ready-to-run") { Description = "Compile the shell ahead of time (ReadyToRun): a larger download (bench/README.md has the figures)." };
    private readonly Option<string> _newSettings = new("--new-settings") { HelpName = "FILE", Description = "Write a settings file with fresh seeds and keys, and the private keys beside it." };
    private readonly Option<string> _resourceHost = new("--resource-host") { HelpName = "HOST:PORT", Description = "With --new-settings: the server of the pack's server/ tree. [default: the development one]" };
    private readonly Option<string> _region = new("--region") { HelpName = "ID", Description = "With --new-settings: the region, decimal digits; a leading 0 is a development region. [default: the development one]" };

    public ReleaseCommand(TextWriter output, TextWriter error)
        : base("Makes a player's download of the shell for each platform from a deployment settings file and a pack's packaged/ folder, " +
               "or writes a new settings file with fresh seeds and keys.")
    {
        _out = output;
        _error = error;
        HelpName = "./release";
        foreach (var option in new Option[] { _settings, _packaged, _outFolder, _rid, _readyToRun, _newSettings, _resourceHost, _region }) Add(option);
        Validators.Add(Check);
        SetAction(result => result.GetValue(_newSettings) is string file
            ? WriteNewSettings(file, result.GetValue(_resourceHost), result.GetValue(_region))
            : MakeRelease(result.GetValue(_settings)!, result.GetValue(_packaged)!, result.GetValue(_outFolder)!, result.GetValue(_rid), result.GetValue(_readyToRun)));
    }

    /// <summary>Runs a command line and returns the exit code.</summary>
    public int Run(IReadOnlyList<string> args)
    {
        var result = CommandLineReading.Parse(this, args);
        if (result.Action is ParseErrorAction)
        {
            _error.WriteLine($"./release: {CommandLineReading.Problem(result)}");
            _error.WriteLine();
            CommandLineReading.Parse(this, ["--help"]).Invoke(new InvocationConfiguration { Output = _error });
            return UsageError;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = _out, Error = _error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or PublishException)
        {
            foreach (var line in e.Message.Split(Environment.NewLine)) _error.WriteLine($"./release: {line}");
            return Failure;
        }
    }

    private void Check(CommandResult command)
    {
        bool Given(Option option) => command.GetResult(option) is not null;
        if (Given(_newSettings))
        {
            if (new Option[] { _settings, _packaged, _outFolder, _rid, _readyToRun }.FirstOrDefault(Given) is Option other)
                command.AddError($"--new-settings writes a settings file and makes no release: give it without {other.Name}.");
            else if (command.GetValue(_resourceHost) is string host && !HostAndPort().IsMatch(host))
                command.AddError($"--resource-host needs a host with an optional port, such as res.example.com or 127.0.0.1:8600, not '{host}'.");
            else if (command.GetValue(_region) is string region && !Digits().IsMatch(region))
                command.AddError($"--region needs one or more decimal digits, not '{region}'.");
            return;
        }
        if (new Option[] { _resourceHost, _region }.FirstOrDefault(Given) is Option onlyNew)
            command.AddError($"{onlyNew.Name} goes with --new-settings; a release takes every value from --settings.");
        else if (new Option[] { _settings, _packaged, _outFolder }.FirstOrDefault(o => !Given(o)) is Option missing)
            command.AddError($"Give {missing.Name}: a release needs --settings FILE, --packaged DIR and --out DIR (or --new-settings FILE to make a settings file).");
        else if (command.GetValue(_rid) is string rid && PlayerPlatform.Named(rid) is null)
            command.AddError($"--rid needs {string.Join(" or ", PlayerPlatform.All.Select(p => p.Rid))}, not '{rid}'.");
    }

    private int WriteNewSettings(string file, string? resourceHost, string? region)
    {
        var deployment = NewDeployment.For(file);
        var plain = new Dictionary<string, string>();
        foreach (var setting in Setting.All.Where(s => !s.Secret)) plain[setting.Name] = BuildInfo.Get(setting.Name);
        if (resourceHost is not null) plain[Setting.ResourceHost.Name] = resourceHost;
        if (region is not null) plain[Setting.RegionId.Name] = region;
        var settings = deployment.Write(plain,
            "Deployment settings of the shell, written by ./release --new-settings with fresh seeds and keys.\n" +
            "One Name = value a line; docs/deployment-settings.md explains each. The private keys are in files of their own.");
        _out.WriteLine($"Wrote {deployment.SettingsFile}: fresh seeds and keys, resource host {settings[Setting.ResourceHost]}, region {settings[Setting.RegionId]}.");
        if (settings[Setting.RegionId]!.StartsWith('0'))
            _out.WriteLine($"Region {settings[Setting.RegionId]} begins with 0: a development region (plain HTTP, development telemetry); give --region for a production one.");
        _out.WriteLine($"Wrote the script-signing private key to {deployment.SigningKeyFile}: devkit pack --settings {deployment.SettingsFile} --signing-key {deployment.SigningKeyFile} signs a release's game with it.");
        _out.WriteLine($"Keep {deployment.SigningKeyFile} off build machines: whoever holds it can make every shell of this deployment run their code.");
        _out.WriteLine($"Wrote the private key of PinnedPublicKey to {deployment.PinnedKeyFile}: the certificate that scripts pin is made from it; it belongs on that server only.");
        return 0;
    }

    private int MakeRelease(string settingsFile, string packaged, string outFolder, string? rid, bool readyToRun)
    {
        var settings = SettingsFile.Read(settingsFile);
        var refusals = DevelopmentValues.Refusals(settings);
        if (refusals.Count > 0)
        {
            foreach (var line in refusals) _error.WriteLine($"./release: {line}");
            _error.WriteLine("./release: nothing was built; ./release --new-settings FILE writes a settings file with fresh seeds and keys.");
            return Failure;
        }
        var problems = PlayerArchive.Problems(packaged);
        if (problems.Count > 0)
        {
            foreach (var line in problems) _error.WriteLine($"./release: {line}");
            return Failure;
        }
        Directory.CreateDirectory(outFolder);
        var platforms = rid is null ? PlayerPlatform.All : [PlayerPlatform.Named(rid)!];
        string host = settings.ValueOr(Setting.ResourceHost, BuildInfo.ResourceHost), region = settings.ValueOr(Setting.RegionId, BuildInfo.RegionId);
        _out.WriteLine($"Releasing the shell {settings.ValueOr(Setting.AppVersion, BuildInfo.AppVersion)} for {host}, region {region}{(readyToRun ? ", ReadyToRun" : "")}.");

        var build = Directory.CreateTempSubdirectory("shell-release-");
        try
        {
            var publisher = new ShellPublisher(build.FullName);
            foreach (var platform in platforms)
            {
                string published = publisher.Publish(platform, settings, readyToRun);
                string archive = Path.GetFullPath(Path.Combine(outFolder, platform.ArchiveName));
                PlayerArchive.Write(platform, published, packaged, archive);
                _out.WriteLine($"Wrote {archive} ({Size(new FileInfo(archive).Length)}): {platform.TopFolder}/{platform.Executable} with {platform.DrawingLibrary} " +
                               $"and {PlayerArchive.PackagedFolder}/{string.Join(", ", PlayerArchive.PackagedFiles)}.");
            }
        }
        finally
        {
            build.Delete(recursive: true);
        }
        return 0;
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MiB" : $"{bytes / 1024.0:0.0} KiB";

    [GeneratedRegex(@"^[^/\s]+$")]
    private static partial Regex HostAndPort();

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();
}
