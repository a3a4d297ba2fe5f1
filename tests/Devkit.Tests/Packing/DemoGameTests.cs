using Devkit.Packing;
using Platform.Core;
using Platform.Assets;
using Platform.Graphics;
using Tests.Common;

namespace Devkit.Tests.Packing;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they touch
/// static state such as the resource version and the script host.
/// </summary>
[Collection("Engine")]
public sealed class DemoGameTests : IDisposable
{
    private readonly TempFolder _output = new();
    private readonly PackResult _pack;

    public DemoGameTests()
    {
        _pack = Packer.Pack(new PackOptions(SampleGame.DemoGameFolder, _output.Path, "000001", "1.0", "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey),
            IPackProgress.None);
    }

    public void Dispose() => _output.Dispose();

    [Fact]
    public void ItShipsItsBundlesAndTheBlendMaterialInTheBundleCommon()
    {
        Assert.Equal(["common", "gallery", "sfx", "ui", "zkgame.dat", "zkgame.dat.sig"], _pack.FileList.Select(ResInfo.PathOf));
        using var bundle = AssetBundle.LoadFromFile(Path.Combine(_pack.TreeFolder, "common"));
        var material = bundle!.LoadAsset<Material>(SampleGame.MaterialPath);
        Assert.Equal(BlendMode.AlphaBlend, material!.BlendMode);
    }

    [Fact]
    public void TheShellsScriptHostLoadsAndStartsThePackedAssembly()
    {
        using var scope = new EngineScope();
        using var log = Log.Capture();
        // Set before the game starts, since the start message ends with this version.
        TALVOR.Version.resver = "1.0";

        var host = ScriptHost.Instance;
        host.Init(Path.Combine(_pack.TreeFolder, PackLayout.EncryptedAssembly));
        host.StartGame();

        Assert.Contains("STARFALL (version 1) started with resources 1.0.", log.Infos);
        Assert.Empty(log.Errors);
    }
}
