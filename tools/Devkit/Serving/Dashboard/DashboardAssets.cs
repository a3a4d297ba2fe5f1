using System.Reflection;

namespace Devkit.Serving.Dashboard;

/// <summary>
/// The dashboard's page, script and style, the chart library and its licences, as the build embeds them
/// (resources named "dashboard/PATH"): each served at "/PATH", the page at "/".
/// </summary>
internal static class DashboardAssets
{
    private const string Prefix = "dashboard/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
    };

    /// <summary>One file: where it is served, its content type and bytes.</summary>
    public sealed record Asset(string Path, string ContentType, byte[] Bytes);

    public static readonly IReadOnlyList<Asset> All = Load();

    private static List<Asset> Load()
    {
        var assembly = typeof(DashboardAssets).Assembly;
        var assets = new List<Asset>();
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            string relative = name[Prefix.Length..];
            using var stream = assembly.GetManifestResourceStream(name)!;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            assets.Add(new Asset(relative == "index.html" ? "/" : "/" + relative, ContentTypes[Path.GetExtension(relative)], bytes));
        }
        return assets;
    }
}
