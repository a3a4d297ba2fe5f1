/*
 * Packs the demo game and starts it through the shared script host, checking how the order of
 * versions decides whether a start succeeds. PackAndStart repacks into the test's one output
 * folder on each call. The started version is kept in a file of the engine scope's data directory
 * and outlives a single start, so the sequence of calls is itself what is tested.
 */
using Devkit.Packing;
using Platform.Core;
using Tests.Common;

namespace Devkit.Tests.Packing;

/// <summary>
/// The demo game packed for one resource version after another and started by the shell's script host:
/// code packed for a lower version than one started is refused, and going back means packing it anew.
/// </summary>
[Collection("Engine")]
public sealed class PackedVersionTests : IDisposable
{
    private static readonly string DemoGame = SampleGame.DemoGameFolder;

    private readonly TempFolder _output = new();
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// Releases in the reverse of the order in which the fields were created.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
        _output.Dispose();
    }

    private string PackAndStart(string ver)
    {
        var pack = Packer.Pack(new PackOptions(DemoGame, _output.Path, "000001", ver, "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey),
            IPackProgress.None);
        // Matches the version given to the packer, and is the one the game's start line reports.
        TALVOR.Version.resver = ver;
        var host = ScriptHost.Instance;
        host.Init(Path.Combine(pack.TreeFolder, PackLayout.EncryptedAssembly));
        host.StartGame();
        return pack.TreeFolder;
    }

    [Fact]
    public void TheSameCodePackedForAnOlderVersionIsRefusedAndPackedForANewerOneRuns()
    {
        PackAndStart("2.0");

        var error = Assert.Throws<ScriptSignatureException>(() => PackAndStart("1.0"));
        Assert.Contains("is refused: it is signed for the resource version 1.0, lower than 2.0", error.Message);

        // An equal version passes, since only a lower one than 2.0 is refused.
        PackAndStart("2.0");
        PackAndStart("2.1");
        // Four calls leave three lines, because the refused start of 1.0 logged none.
        Assert.Equal(["STARFALL (version 1) started with resources 2.0.", "STARFALL (version 1) started with resources 2.0.",
            "STARFALL (version 1) started with resources 2.1."], _log.Infos.Where(l => l.StartsWith("STARFALL", StringComparison.Ordinal)));
        Assert.Equal("2.1\n", File.ReadAllText(Path.Combine(_scope.DataDirectory, StartedScriptVersion.FileName)));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("-1")]
    [InlineData("2.0-beta")]
    public void AVersionTheShellCantOrderIsRefusedBeforeAnythingIsWritten(string ver)
    {
        // "1" has too few numbers, "-1" has a sign and "2.0-beta" a suffix.
        var e = Assert.Throws<InvalidDataException>(() =>
            Packer.Pack(new PackOptions(DemoGame, _output.Path, "000001", ver, "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey), IPackProgress.None));

        Assert.StartsWith($"The resource version '{ver}' is not a version of two to four numbers", e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_output.Path));
    }
}
