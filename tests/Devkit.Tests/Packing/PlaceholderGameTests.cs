/*
 * Packs the placeholder game and checks that its bundle holds the blend material and that the
 * script host can run its assembly. The constructor makes the pack, so it is made anew for each
 * test, and the tests only read from its tree folder.
 */
using System.Reflection;
using Devkit.Packing;
using Platform;
using Platform.Assets;
using Platform.Graphics;
using Tests.Common;

namespace Devkit.Tests.Packing;

[Collection("Engine")]
public sealed class PlaceholderGameTests : IDisposable
{
    private readonly TempFolder _output = new();
    private readonly PackResult _pack;

    public PlaceholderGameTests()
    {
        // The build stores the folder in the assembly's metadata; Single throws if the key is
        // absent or given twice.
        string game = typeof(PlaceholderGameTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlaceholderGameFolder").Value!;
        _pack = Packer.Pack(new PackOptions(game, _output.Path, "000001", "1.0", "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey),
            IPackProgress.None);
    }

    public void Dispose() => _output.Dispose();

    [Fact]
    public void ItShipsTheBlendMaterialInTheBundleCommon()
    {
        // The exact list also shows that this game ships no loose files.
        Assert.Equal(["common", "zkgame.dat", "zkgame.dat.sig"], _pack.FileList.Select(ResInfo.PathOf));
        using var bundle = AssetBundle.LoadFromFile(Path.Combine(_pack.TreeFolder, "common"));
        var material = bundle!.LoadAsset<Material>(SampleGame.MaterialPath);
        Assert.Equal(BlendMode.AlphaBlend, material!.BlendMode);
    }

    [Fact]
    public void TheShellsScriptHostLoadsAndStartsThePackedAssembly()
    {
        // Opened before the host is used, so the engine's state and the log are in place when the
        // game starts.
        using var scope = new EngineScope();
        using var log = Log.Capture();

        var host = ScriptHost.Instance;
        host.Init(Path.Combine(_pack.TreeFolder, PackLayout.EncryptedAssembly));
        host.StartGame();

        Assert.Contains("Placeholder game started.", log.Infos);
        Assert.Empty(log.Errors);
    }
}
