using System.Reflection;
using Devkit.Packing;
using Platform.Assets;
using Platform.Graphics;

namespace Devkit.Tests.Packing;

public sealed class PlaceholderGameTests
{
    private static string GameFolder => typeof(PlaceholderGameTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlaceholderGameFolder").Value!;

    [Fact]
    public void ThePlaceholderGamePacksWithTheBlendMaterialInTheBundleCommon()
    {
        using var output = new TempFolder();
        var result = Packer.Pack(new PackOptions(GameFolder, output.Path, "000001", "1.0", "1.0", "1.0", "", "", "dev", DevkitBuild.DefaultSigningKey),
            IPackProgress.None);

        Assert.Equal(["common", "zkgame.dat", "zkgame.dat.sig"], result.FileList.Select(ResInfoReader.PathOf));
        using var bundle = AssetBundle.LoadFromFile(Path.Combine(result.TreeFolder, "common"));
        var material = bundle!.LoadAsset<Material>(SampleGame.MaterialPath);
        Assert.Equal(BlendMode.AlphaBlend, material!.BlendMode);
    }
}
