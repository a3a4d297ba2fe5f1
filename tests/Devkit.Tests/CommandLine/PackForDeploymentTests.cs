using Deployment;
using Devkit.CommandLine;
using Devkit.Packing;
using Devkit.Tests.Packing;
using TALVOR.Encrypt;

namespace Devkit.Tests.CommandLine;

/// <summary>
/// <c>devkit pack --settings FILE --signing-key KEY</c>: a pack for a shell built with a deployment's
/// settings, encrypted with that deployment's file key and signed by its key only.
/// </summary>
public sealed class PackForDeploymentTests : IDisposable
{
    private readonly SampleGame _game = new();
    private readonly TempFolder _keys = new();
    private readonly CapturedTerminal _terminal = new();
    private readonly NewDeployment _deployment;
    private readonly DeploymentSettings _settings;

    public PackForDeploymentTests()
    {
        _deployment = NewDeployment.For(_keys["staging.settings"]);
        _settings = _deployment.Write(new Dictionary<string, string> { [Setting.RegionId.Name] = "000042" }, "staging");
    }

    public void Dispose()
    {
        _game.Dispose();
        _keys.Dispose();
    }

    [Fact]
    public async Task ThePackIsEncryptedAndSignedForTheSettingsAndServedUnderTheirRegion()
    {
        int exitCode = await Pack("--settings", _deployment.SettingsFile, "--signing-key", _deployment.SigningKeyFile);

        Assert.Equal(0, exitCode);
        Assert.Empty(_terminal.ErrorLines);
        string tree = Path.Combine(_game.OutFolder, PackLayout.ServerFolder, PackLayout.TreePath("000042"));
        byte[] encrypted = File.ReadAllBytes(Path.Combine(tree, PackLayout.EncryptedAssembly));
        byte[] signature = File.ReadAllBytes(Path.Combine(tree, PackLayout.EncryptedAssembly + ScriptSignature.FileSuffix));
        Assert.True(ScriptSignature.Verify(encrypted, signature, _settings[Setting.ScriptSigningPublicKey]!, out var version));
        Assert.Equal("3.0", version);
        string fileKey = ShellKeys.Of(_settings).FileKey;
        Assert.NotEqual(ShellKeys.ThisBuild.FileKey, fileKey);
        Assert.Equal(_game.AssemblyBytes, DES.Decrypt(encrypted, fileKey));
    }

    [Fact]
    public async Task AKeyThatDoesNotMatchTheSettingsIsRefusedAndNothingIsWritten()
    {
        // The local development key: the one a pack without --settings signs with.
        int exitCode = await Pack("--settings", _deployment.SettingsFile);

        Assert.Equal(1, exitCode);
        Assert.Equal([$"devkit: The signing key is not the one the shell of {_deployment.SettingsFile} accepts (its ScriptSigningPublicKey); " +
                      "the shell would refuse the script assembly. Sign with the matching private key."], _terminal.ErrorLines);
        Assert.False(Directory.Exists(_game.OutFolder));
    }

    [Fact]
    public async Task ASettingsFileThatCantBeReadNamesEachProblem()
    {
        File.WriteAllText(_deployment.SettingsFile, "FileKeySeed = abc\nRegion = 7\nScriptSigningPublicKey = not-a-key\n");

        int exitCode = await Pack("--settings", _deployment.SettingsFile, "--signing-key", _deployment.SigningKeyFile);

        Assert.Equal(1, exitCode);
        Assert.Equal(2, _terminal.ErrorLines.Length);
        Assert.StartsWith($"devkit: {_deployment.SettingsFile}:2: 'Region' is not a setting", _terminal.ErrorLines[0]);
        Assert.Equal($"{_deployment.SettingsFile}:3: ScriptSigningPublicKey is not the base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo).",
            _terminal.ErrorLines[1]);
    }

    private Task<int> Pack(params string[] options) =>
        new DevkitCommand(_terminal.Terminal).RunAsync(["pack", "--game", _game.Folder, "--out", _game.OutFolder, "--ver", "3.0", .. options]);
}
