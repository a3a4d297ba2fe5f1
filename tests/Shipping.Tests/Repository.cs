/*
 * Locates the checkout from metadata built into the test assembly and derives the package and
 * release paths from it, so the tests don't depend on the current directory.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Shipping.Tests;

/// <summary>The checkout under test: its root, and the packages ./pack wrote into artifacts/packages/.</summary>
public static partial class Repository
{
    /// <summary>
    /// Single throws unless exactly one attribute has this key, and as a static initializer that
    /// failure breaks every use of the class.
    /// </summary>
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Packages => Path.Combine(Root, "artifacts", "packages");

    public static string Release => Path.Combine(Root, "release");

    /// <summary>The one version of the packages in artifacts/packages/ (./pack keeps one).</summary>
    public static string PackageVersion
    {
        get
        {
            // A missing folder counts as no versions, so it reaches the same message as an empty
            // one.
            var versions = Directory.Exists(Packages)
                ? Directory.GetFiles(Packages, "Talvor.Game.Sdk.*.nupkg").Select(f => SdkPackage().Match(Path.GetFileName(f))).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList()
                : [];
            return versions.Count == 1 ? versions[0] : throw new InvalidOperationException($"{Packages} should hold one version of the packages (found {versions.Count}): run ./pack.");
        }
    }

    /// <summary>
    /// Assumes the package has the SDK package's version; the file itself isn't checked for.
    /// </summary>
    public static string Package(string id) => Path.Combine(Packages, $"{id}.{PackageVersion}.nupkg");

    [GeneratedRegex(@"^Talvor\.Game\.Sdk\.(.+)\.nupkg$")]
    private static partial Regex SdkPackage();
}
