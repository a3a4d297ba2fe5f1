namespace Devkit.Packing;

/// <summary>The names of the game folder that a pack reads and of the output it writes.</summary>
public static class PackLayout
{
    /// <summary>In the game folder: the built script assembly.</summary>
    public const string ScriptAssembly = "zkgame.dll";

    /// <summary>In the game folder: one sub-folder per asset bundle, each packed as a bundle file of its name.</summary>
    public const string BundlesFolder = "bundles";

    /// <summary>In the game folder: loose files, packed as they are under their path in this folder.</summary>
    public const string FilesFolder = "files";

    /// <summary>In the output: the folder a resource server serves.</summary>
    public const string ServerFolder = "server";

    /// <summary>In the output: the files packed into the app.</summary>
    public const string PackagedFolder = "packaged";

    /// <summary>The platform folder below "<region>/down/".</summary>
    public const string Platform = "android";

    public const string VersionFile = "info.txt";
    public const string EncryptedAssembly = "zkgame.dat";
    public const string FirstRunArchive = "res.zip";
    public const string ChannelFile = "cid.txt";

    /// <summary>The resource tree of <paramref name="region"/> relative to the served folder.</summary>
    public static string TreePath(string region) => $"{region}/down/{Platform}";
}
