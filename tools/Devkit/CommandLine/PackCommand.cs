/*
 * Turns the command line of pack into one PackOptions record and runs Packer.Pack on it. The
 * constructor adds the option fields and sets an action that chains Bind to Run. Bind reads the
 * settings file when one is given, settles the region and the keys from it and fills in what was
 * left out, relying on a command line that has already passed the options' checks. Run packs under
 * ConsoleProgress and then writes the line that Summary builds.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Deployment;
using Devkit.Packing;

namespace Devkit.CommandLine;

/// <summary><c>devkit pack</c>: packs a game folder, with progress on a terminal, and prints one summary line.</summary>
public sealed partial class PackCommand : Command
{
    private readonly Terminal _terminal;

    private readonly Option<string> _game = DevkitOptions.Path("--game", "DIR",
        $"The game folder: {PackLayout.ScriptAssembly} (the built script assembly), {PackLayout.BundlesFolder}/NAME/ (one folder per asset bundle) " +
        $"and {PackLayout.FilesFolder}/ (loose files).",
        PathCheck.ExistingFolder, "the game folder", required: true);

    private readonly Option<string> _out = DevkitOptions.Path("--out", "DIR",
        $"Where to write {PackLayout.ServerFolder}/ (the tree to serve) and {PackLayout.PackagedFolder}/ (the files the app carries); made when missing.",
        PathCheck.FolderToWrite, "the folder to pack into", required: true);

    /// <summary>
    /// The check takes ASCII digits only, so 12 passes and r1 is refused. The default lets
    /// GetRequiredValue in Bind succeed when nothing was typed.
    /// </summary>
    private readonly Option<string> _region = DevkitOptions.Text("--region", "ID",
        "The first folder of the served tree; the default is the RegionId of --settings, else this build's.",
        TALVOR.Version.RegionID, r => Digits().IsMatch(r), "one or more decimal digits");

    private readonly Option<string> _ver = DevkitOptions.Text("--ver", "TEXT", "The resource version label the shell shows after an update.", "1.0");

    private readonly Option<string> _dver = DevkitOptions.Text("--dver", "TEXT", "The second resource version label.", "1.0");

    /// <summary>
    /// IsAppVersion wants both the pattern and parts that fit an int: 1.2.3 passes, 1 has too few
    /// parts, and 1.99999999999 matches the pattern but overflows and is refused.
    /// </summary>
    private readonly Option<string> _mver = DevkitOptions.Text("--mver", "VERSION",
        "The lowest app version that may use these resources (two to four numbers).",
        "1.0", IsAppVersion, "a version of two to four numbers, such as 1.0 or 1.2.3");

    private readonly Option<string> _url = DevkitOptions.Text("--url", "URL",
        "Where an app that is too old gets a new version (http or https). [default: empty]",
        isValid: IsAppAddress, form: "empty or an http or https address");

    private readonly Option<string> _channel = DevkitOptions.Text("--channel", "CID", $"The channel identifier in {PackLayout.ChannelFile}.",
        "dev", c => c.Trim().Length > 0 && !c.Any(char.IsControl), "a channel identifier on one line");

    /// <summary>
    /// Has no default of its own: the null left when it is absent is what sends Bind to
    /// DateFromEnvironment.
    /// </summary>
    private readonly Option<string> _date = DevkitOptions.Text("--date", "TEXT",
        "The version file's date text. [default: SOURCE_DATE_EPOCH as a UTC time when set, else empty]");

    private readonly Option<string> _signingKey = DevkitOptions.Path("--signing-key", "FILE",
        "The private key (PEM) the script assembly is signed with; it must match the shell's ScriptSigningPublicKey.",
        PathCheck.ExistingFile, "the private key file", fallback: DevkitBuild.DefaultSigningKey);

    private readonly Option<string> _settings = DevkitOptions.Path("--settings", "FILE",
        "The deployment settings file of the shell the pack is for (./release makes that shell): the script assembly is encrypted " +
        "with its FileKeySeed and the signing key must match its ScriptSigningPublicKey. [default: this build's development settings]",
        PathCheck.ExistingFile, "the deployment settings file");

    public PackCommand(Terminal terminal)
        : base("pack", "Pack a game folder into the tree the resource server serves and the files the app carries.")
    {
        _terminal = terminal;
        // Field initializers run before the constructor body, so the options exist by now. A new
        // option must be added to this array as well as read in Bind, or the parser does not know
        // it.
        foreach (var option in new Option[] { _game, _out, _region, _ver, _dver, _mver, _url, _channel, _date, _signingKey, _settings }) Add(option);
        SetAction(result => Run(Bind(result)));
    }

    /// <summary>The options of a parsed command line without errors; a settings file given is read here.</summary>
    public PackOptions Bind(ParseResult result)
    {
        var settings = result.GetValue(_settings) is string file ? SettingsFile.Read(file) : null;
        // A typed --region wins, then the settings file's RegionId, then the option's default. An
        // implicit result is one the parser filled from the default, so it counts as not given:
        // with RegionId 12 in the file, --region 7 gives 7 and no --region gives 12.
        string region = result.GetResult(_region) is null or { Implicit: true } && settings?[Setting.RegionId] is string fromSettings
            ? fromSettings
            : result.GetRequiredValue(_region);
        return Bind(result, region, settings is null ? null : ShellKeys.Of(settings));
    }

    /// <summary>
    /// Only null falls back here: an empty --date text is kept and SOURCE_DATE_EPOCH is then not
    /// read, while a missing --url becomes an empty text.
    /// </summary>
    private PackOptions Bind(ParseResult result, string region, ShellKeys? keys) => new(
        GameFolder: result.GetRequiredValue(_game),
        OutFolder: result.GetRequiredValue(_out),
        Region: region,
        Ver: result.GetRequiredValue(_ver),
        Dver: result.GetRequiredValue(_dver),
        Mver: result.GetRequiredValue(_mver),
        Url: result.GetValue(_url) ?? "",
        Date: result.GetValue(_date) ?? DateFromEnvironment(),
        Channel: result.GetRequiredValue(_channel),
        SigningKeyFile: result.GetRequiredValue(_signingKey),
        Keys: keys);

    /// <summary>
    /// The only return is 0; an exception from Packer.Pack leaves before the summary is written, so
    /// that line stands for a finished pack.
    /// </summary>
    public int Run(PackOptions options)
    {
        var result = ConsoleProgress.Run(_terminal, progress => Packer.Pack(options, progress));
        _terminal.Out.WriteLine(Summary(options, result));
        return 0;
    }

    /// <summary>"Packed 6 files (2.3 MiB) as version 2.0 into OUT: server/ to serve, packaged/ for the app".</summary>
    public static string Summary(PackOptions options, PackResult result) =>
        $"Packed {result.FileList.Count} files ({ByteSize.Text(result.Bytes)}) as version {options.Ver} into {Path.GetFullPath(options.OutFolder)}: " +
        $"{PackLayout.ServerFolder}/ to serve, {PackLayout.PackagedFolder}/ for the app";

    /// <summary>Two to four dotted whole numbers, as the shell compares app versions.</summary>
    private static bool IsAppVersion(string text) =>
        AppVersion().IsMatch(text) && text.Split('.').All(part => int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    /// <summary>
    /// Empty is taken first, as it means no address. The scheme test is needed after the parse
    /// because an absolute Uri may also be ftp or file.
    /// </summary>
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
