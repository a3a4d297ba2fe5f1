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

    /// <summary>In the served folder: the pack's own folder, holding its generations (<see cref="PackOutput"/>).</summary>
    public const string StoreFolder = ".pack";

    /// <summary>In the store: the link to the current generation, the one name a pack replaces to switch.</summary>
    public const string CurrentLink = "current";

    /// <summary>In the store: the file a pack holds locked while it writes.</summary>
    public const string LockFile = "lock";

    /// <summary>In the store: the prefix of a generation's folder ("gen-" and a GUID).</summary>
    public const string GenerationPrefix = "gen-";

    /// <summary>In a generation: one resource tree per region, under the region's name.</summary>
    public const string TreesFolder = "trees";

    /// <summary>In the output: the prefix of the staging folders of packs before the generations, removed by the next pack.</summary>
    public const string OldStagingPrefix = ".pack-";
}
