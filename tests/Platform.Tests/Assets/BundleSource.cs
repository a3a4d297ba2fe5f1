/*
 * Gives a test its own temporary directory with a source folder to fill, and builds or opens a
 * bundle from it. The Add methods return the instance for chaining and funnel into the byte
 * overload; Open calls Build, so each call packs the folder's current content again.
 */
using System.Text;
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>A bundle source folder in a temporary directory, with files added by the test, built on demand.</summary>
internal sealed class BundleSource : IDisposable
{
    /// <summary>
    /// The random name keeps instances apart, even when they share a folder name.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bundle-test-" + Guid.NewGuid().ToString("N"));

    public BundleSource(string name = "ui")
    {
        Folder = Path.Combine(_root, name);
        Directory.CreateDirectory(Folder);
        // The bundle goes to a sibling of the source folder, so a build never meets its own
        // output.
        BundleFile = Path.Combine(_root, "out", name + ".bundle");
    }

    public string Folder { get; }
    public string BundleFile { get; }

    /// <summary>A file in the temporary directory, outside the source folder.</summary>
    public string Scratch(string name) => Path.Combine(_root, name);

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    public BundleSource Add(string path, byte[] bytes)
    {
        var file = Path.Combine(Folder, path);
        // The path may contain subfolders, which are created as needed; adding the same path again
        // overwrites the file.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    public BundleSource Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public BundleSource AddFixture(string path, string fixture) => Add(path, Fixture(fixture));

    public string Build(string? assetRoot = null)
    {
        BundleBuilder.Build(Folder, BundleFile, assetRoot);
        return BundleFile;
    }

    /// <summary>Builds the bundle and opens it.</summary>
    public AssetBundle Open(string? assetRoot = null) =>
        AssetBundle.LoadFromFile(Build(assetRoot)) ?? throw new InvalidOperationException("The bundle just built didn't open.");

    public void Dispose()
    {
        // A file that is still open can block the deletion on some systems; that must not fail the
        // test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
