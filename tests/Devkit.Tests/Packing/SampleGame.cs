using System.Reflection;
using Devkit.Packing;

namespace Devkit.Tests.Packing;

/// <summary>
/// A small game folder and a pack of it: a script assembly, the bundle "common" with an alpha-blend
/// material, and two loose files, one in a sub-folder.
/// </summary>
public sealed class SampleGame : IDisposable
{
    public const string MaterialPath = "Assets/Data/common/Materials/transparent.mat";

    /// <summary>The game folder the demo game's build lays out, built before the tests.</summary>
    public static string DemoGameFolder => BuiltFolder("DemoGameFolder");

    /// <summary>The game folder of the demo game's second version.</summary>
    public static string DemoGameFolderV2 => BuiltFolder("DemoGameFolderV2");

    private static string BuiltFolder(string key) => typeof(SampleGame).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private readonly TempFolder _folder = new();

    public SampleGame()
    {
        Write(PackLayout.ScriptAssembly, File.ReadAllBytes(typeof(SampleGame).Assembly.Location));
        Write("bundles/common/Materials/transparent.mat", "{\"blendMode\": \"AlphaBlend\"}");
        Write("files/config/levels.json", "{\"levels\": [1, 2, 3]}");
        Write("files/readme.txt", "café ☕");
    }

    public string Folder => _folder["game"];

    public string OutFolder => _folder["out"];

    /// <summary>The game folder's own copy of the script assembly.</summary>
    public byte[] AssemblyBytes => File.ReadAllBytes(Path.Combine(Folder, PackLayout.ScriptAssembly));

    public void Write(string relative, byte[] bytes) => _folder.Write("game/" + relative, bytes);

    public void Write(string relative, string text) => _folder.Write("game/" + relative, text);

    public PackOptions Options(string? outFolder = null) => new(
        GameFolder: Folder,
        OutFolder: outFolder ?? OutFolder,
        Region: "000001",
        Ver: "2.5",
        Dver: "7",
        Mver: "1.0.1",
        Url: "https://example.com/app",
        Date: "2026-01-02 03:04:05",
        Channel: "1001",
        SigningKeyFile: DevkitBuild.DefaultSigningKey);

    public PackResult Pack(string? outFolder = null) => Packer.Pack(Options(outFolder), IPackProgress.None);

    public void Dispose() => _folder.Dispose();
}
