using Deployment;
using TALVOR;

namespace Release.Tests;

/// <summary>./release's command line and the refusals that come before anything is built.</summary>
public sealed class ReleaseCommandTests : IDisposable
{
    private readonly Scratch _scratch = new();
    private readonly StringWriter _out = new(), _error = new();

    public void Dispose() => _scratch.Dispose();

    private int Run(params string[] args) => new ReleaseCommand(_out, _error).Run(args);

    private string[] ErrorLines => _error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(new[] { "--settings", "s", "--packaged", "p" }, "./release: Give --out: a release needs --settings FILE, --packaged DIR and --out DIR (or --new-settings FILE to make a settings file).")]
    [InlineData(new[] { "--settings", "s", "--packaged", "p", "--out", "o", "--rid", "osx-arm64" }, "./release: --rid needs linux-x64 or win-x64, not 'osx-arm64'.")]
    [InlineData(new[] { "--settings", "s", "--packaged", "p", "--out", "o", "--region", "7" }, "./release: --region goes with --new-settings; a release takes every value from --settings.")]
    [InlineData(new[] { "--new-settings", "n", "--out", "o" }, "./release: --new-settings writes a settings file and makes no release: give it without --out.")]
    [InlineData(new[] { "--new-settings", "n", "--resource-host", "https://res.example.com" }, "./release: --resource-host needs a host with an optional port, such as res.example.com or 127.0.0.1:8600, not 'https://res.example.com'.")]
    [InlineData(new[] { "--new-settings", "n", "--region", "eu" }, "./release: --region needs one or more decimal digits, not 'eu'.")]
    public void ACommandLineThatCantBeRunIsOneLineThenTheUsage(string[] args, string problem)
    {
        Assert.Equal(ReleaseCommand.UsageError, Run(args));
        Assert.Equal(problem, ErrorLines[0]);
        Assert.Contains(ErrorLines, l => l.TrimStart().StartsWith("--new-settings <FILE>", StringComparison.Ordinal));
        Assert.False(File.Exists(_scratch["n"]));
    }

    [Fact]
    public void NewSettingsNameTheKeyFileWithALineSayingToKeepItOffBuildMachines()
    {
        Assert.Equal(0, Run("--new-settings", _scratch["live.settings"], "--resource-host", "res.example.com", "--region", "100001"));

        var lines = _out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Wrote {_scratch["live.settings"]}: fresh seeds and keys, resource host res.example.com, region 100001.", lines[0]);
        Assert.Contains($"Keep {_scratch["live.signing-key.pem"]} off build machines: whoever holds it can make every shell of this deployment run their code.", lines);
        Assert.Equal("res.example.com", SettingsFile.Read(_scratch["live.settings"])[Setting.ResourceHost]);
    }

    [Fact]
    public void AReleaseWithADevelopmentKeyFailsWithALineNamingTheSettingAndBuildsNothing()
    {
        Run("--new-settings", _scratch["live.settings"]);
        string text = File.ReadAllText(_scratch["live.settings"]);
        var settings = SettingsFile.Read(_scratch["live.settings"]);
        File.WriteAllText(_scratch["live.settings"], text.Replace(settings[Setting.ScriptSigningPublicKey]!, BuildInfo.ScriptSigningPublicKey));
        Directory.CreateDirectory(_scratch["packaged"]);

        int exitCode = Run("--settings", _scratch["live.settings"], "--packaged", _scratch["packaged"], "--out", _scratch["out"]);

        Assert.Equal(ReleaseCommand.Failure, exitCode);
        Assert.Equal("./release: ScriptSigningPublicKey is the local development value; a release needs the deployment's own.", ErrorLines[0]);
        Assert.Equal(2, ErrorLines.Length);
        Assert.False(Directory.Exists(_scratch["out"]));
    }

    [Fact]
    public void APackagedFolderWithoutTheFirstRunFilesIsRefusedByName()
    {
        Run("--new-settings", _scratch["live.settings"]);
        Directory.CreateDirectory(_scratch["packaged"]);
        File.WriteAllText(Path.Combine(_scratch["packaged"], Channel.CidFile), "dev");

        int exitCode = Run("--settings", _scratch["live.settings"], "--packaged", _scratch["packaged"], "--out", _scratch["out"]);

        Assert.Equal(ReleaseCommand.Failure, exitCode);
        Assert.Equal([$"./release: The packaged folder '{_scratch["packaged"]}' has no res.zip; give the packaged/ folder of a devkit pack."], ErrorLines);
    }
}
