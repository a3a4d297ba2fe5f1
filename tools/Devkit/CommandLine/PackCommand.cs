using System.Globalization;
using System.Text.RegularExpressions;
using Devkit.Packing;

namespace Devkit.CommandLine;

/// <summary><c>devkit pack</c>: reads its options and packs with a progress bar.</summary>
public static partial class PackCommand
{
    public const string Usage =
        "devkit pack --game DIR --out DIR [--region ID] [--ver TEXT] [--dver TEXT] [--mver VERSION] [--url URL]\n" +
        "            [--channel CID] [--date TEXT] [--signing-key FILE]";

    private static readonly string[] Known = ["game", "out", "region", "ver", "dver", "mver", "url", "channel", "date", "signing-key"];

    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        var o = Options.Parse(args, Known);
        return new PackOptions(
            GameFolder: o.Required("game"),
            OutFolder: o.Required("out"),
            Region: o.Text("region", TALVOR.Version.RegionID, r => Digits().IsMatch(r), "one or more decimal digits"),
            Ver: o.Text("ver", "1.0"),
            Dver: o.Text("dver", "1.0"),
            Mver: o.Text("mver", "1.0", IsAppVersion, "a version of two to four numbers, such as 1.0 or 1.2.3"),
            Url: o.Text("url", "", IsAppAddress, "empty or an http or https address"),
            Date: o.Text("date", DateFromEnvironment()),
            Channel: o.Text("channel", "dev", c => c.Trim().Length > 0 && !c.Any(char.IsControl), "a channel identifier on one line"),
            SigningKeyFile: o.Text("signing-key", DevkitBuild.DefaultSigningKey));
    }

    public static int Run(PackOptions options)
    {
        var result = ConsoleProgress.Run(progress => Packer.Pack(options, progress));
        Console.WriteLine($"Packed {result.FileList.Count} files into {result.TreeFolder}");
        Console.WriteLine($"App files in {result.PackagedFolder}");
        Console.WriteLine($"Serve them with: devkit serve --root {result.ServerFolder}");
        return 0;
    }

    /// <summary>Two to four dotted whole numbers, as the shell compares app versions.</summary>
    private static bool IsAppVersion(string text) =>
        AppVersion().IsMatch(text) && text.Split('.').All(part => int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    private static bool IsAppAddress(string text) =>
        text.Length == 0 || (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    /// <summary>The build time of a reproducible build (SOURCE_DATE_EPOCH), or no date: the version file stays the same for the same input.</summary>
    private static string DateFromEnvironment() =>
        long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            : "";

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){1,3}$")]
    private static partial Regex AppVersion();
}
