/*
 * Feeds argument arrays to the devkit's command tree and checks how they are read, without packing
 * or serving anything. Pack and Serve rows go through Parse, which only parses, and then Check,
 * which compares either the error text or the bound options that Values has flattened to strings.
 * The other two tests run help and bad command lines through RunAsync and read what a
 * CapturedTerminal kept. Expand turns the placeholders of a row into real paths and defaults, on
 * the argument side and the expected side alike, so both name the same thing. xunit makes a new
 * instance for each row, so folder, command and terminal start fresh each time.
 */
using System.CommandLine;
using System.Globalization;
using Devkit.CommandLine;
using Devkit.Serving.Resources;

namespace Devkit.Tests.CommandLine;

/// <summary>
/// Command lines read as the program reads them. A row expects either the values it names
/// ("Name=value; ..."), or "error: TEXT", the text found in the one line the program prints.
/// In a row, {dir} is a folder, {file} a file, {missing} nothing, {out} a folder still to make.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Holds the paths behind {dir}, {file}, {missing} and {out}; removed through Dispose after
    /// each row.
    /// </summary>
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Set in the constructor because it needs _terminal, and a field initializer can't refer to
    /// another instance field.
    /// </summary>
    private readonly DevkitCommand _devkit;
    private readonly CapturedTerminal _terminal = new();

    public CommandLineTests()
    {
        // Only "dir" and "file.pem" are made. The paths for {missing} and {out} must stay absent:
        // one row expects "doesn't exist" for the first, and others expect a folder still to make
        // to be accepted for the second.
        Directory.CreateDirectory(_folder["dir"]);
        // The content is no private key, yet a Pack row passes this file as --signing-key and
        // expects it to bind: at this stage the path counts, not what the file holds.
        _folder.Write("file.pem", "key");
        _devkit = new DevkitCommand(_terminal.Terminal);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A row that succeeds checks just the values it names, so the third can leave out Region and
    /// Channel. That row also shows that "--ver -1" takes -1 as a value despite its dash, while
    /// "--game --out" is refused, since --out is an option's name. The bad --mver rows sit just
    /// outside the limits: "1" has one number, "1.2.3.4.5" has five, and 99999999999 is larger than
    /// an int can hold.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}" },
        "GameFolder={dir}; OutFolder={out}; Region={region}; Ver=1.0; Dver=1.0; Mver=1.0; Url=; Channel=dev; SigningKeyFile={key}")]
    [InlineData(new[] { "--game={dir}", "--out={out}", "--region", "000002", "--ver=2.0", "--dver", "3", "--mver", "1.2.3", "--url",
            "https://example.com/app", "--channel", "1001", "--date", "2026-01-02 03:04:05", "--signing-key", "{file}" },
        "Region=000002; Ver=2.0; Dver=3; Mver=1.2.3; Url=https://example.com/app; Channel=1001; Date=2026-01-02 03:04:05; SigningKeyFile={file}")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}/new/deeper", "--url=", "--date=", "--ver", "-1" },
        "OutFolder={out}/new/deeper; Url=; Date=; Ver=-1")]
    [InlineData(new string[0], "error: Option '--game' is required.")]
    [InlineData(new[] { "--game", "{dir}" }, "error: Option '--out' is required.")]
    [InlineData(new[] { "--game" }, "error: Required argument missing for option: '--game'.")]
    [InlineData(new[] { "--game", "--out", "{out}" }, "error: --game needs a value.")]
    [InlineData(new[] { "--game", "{dir}", "--game", "{dir}", "--out", "{out}" }, "error: Option '--game' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--gmae", "{dir}", "--out", "{out}" }, "error: Unrecognized command or argument '--gmae'. Did you mean --game?")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "extra" }, "error: Unrecognized command or argument 'extra'.")]
    [InlineData(new[] { "--game", "{file}", "--out", "{out}" }, "error: --game '{file}' is a file; give the game folder.")]
    [InlineData(new[] { "--game", "{missing}", "--out", "{out}" }, "error: --game '{missing}' doesn't exist; give the game folder.")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{file}" }, "error: --out '{file}' is a file; give the folder to pack into.")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{file}/sub" }, "error: --out '{file}/sub' lies inside the file '{file}'; give the folder to pack into.")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--signing-key", "{dir}" }, "error: --signing-key '{dir}' is a folder; give the private key file.")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--region", "00a1" }, "error: --region must be one or more decimal digits, not '00a1'.")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--mver", "1" }, "error: --mver must be a version of two to four numbers")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--mver", "1.2.3.4.5" }, "error: --mver must be a version of two to four numbers")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--mver", "1.99999999999" }, "error: --mver must be a version of two to four numbers")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--url", "ftp://example.com/app" }, "error: --url must be empty or an http or https address")]
    [InlineData(new[] { "--game", "{dir}", "--out", "{out}", "--channel", " " }, "error: --channel must be a channel identifier on one line, not ' '.")]
    public void Pack(string[] args, string expected)
    {
        // Errors don't throw here; they are collected in the result for Check to look at.
        var result = Parse("pack", args);
        // Binding is passed as a function because a result with errors has no complete options to
        // bind; Check calls it only once it has seen that there are none.
        Check(result, expected, () => Values(_devkit.Pack.Bind(result)));
    }

    /// <summary>
    /// The first row pins the defaults, so a changed default must be changed here too. DropRate is
    /// 1 when not given, but giving --drop-rate without --drop-after is an error, even for a rate
    /// in range. The seed 9223372036854775807 is the largest long. A heartbeat of 0.25 seconds
    /// prints as 00:00:00.2500000, the standard TimeSpan text with seven decimals. For a store with
    /// a password, the expected description shows user, host, port and database but not the
    /// password.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--root", "{dir}" },
        "Root={dir}; Resources=127.0.0.1:8600; Telemetry=127.0.0.1:8601; Game=127.0.0.1:8602; Heartbeat=00:00:30; " +
        "FailRate=0; DropAfter=; Throttle=; DropRate=1; CorruptRate=0; Seed=0; Quiet=False; Store=SQLite in the served root")]
    [InlineData(new[] { "--root", "{dir}", "--store", "postgres://team@db.example:5433/telemetry" }, "Store=PostgreSQL team@db.example:5433/telemetry")]
    [InlineData(new[] { "--root", "{dir}", "--store=Host=db;Username=team;Password=s3cret;Database=telemetry" }, "Store=PostgreSQL team@db:5432/telemetry")]
    [InlineData(new[] { "--root", "{dir}", "--store", "telemetry.db" }, "error: --store must be a postgres://USER@HOST:PORT/DATABASE address or a connection string")]
    [InlineData(new[] { "--root", "{dir}", "--store", "postgres://team@db:0/telemetry" }, "error: --store has the port '0'; a port is a whole number from 1 to 65535.")]
    [InlineData(new[] { "--root={dir}", "--resources", "0.0.0.0:9000", "--telemetry=[::1]:9001", "--game", "127.0.0.1:0", "--heartbeat", "0.25",
            "--throttle=2048", "--quiet" },
        "Resources=0.0.0.0:9000; Telemetry=[::1]:9001; Game=127.0.0.1:0; Heartbeat=00:00:00.2500000; Throttle=2048; Quiet=True")]
    [InlineData(new[] { "--root", "{dir}", "--resources", "localhost:8700", "--telemetry", "LocalHost:8701", "--game=localhost:0" },
        "Resources=127.0.0.1:8700; Telemetry=127.0.0.1:8701; Game=127.0.0.1:0")]
    [InlineData(new[] { "--root", "{dir}", "--drop-after", "10" }, "DropAfter=10; DropRate=1; CorruptRate=0; Seed=0")]
    [InlineData(new[] { "--root", "{dir}", "--drop-after", "10", "--drop-rate", "0" }, "DropAfter=10; DropRate=0")]
    [InlineData(new[] { "--root", "{dir}", "--corrupt-rate", "1", "--fault-seed", "9223372036854775807" }, "CorruptRate=1; Seed=9223372036854775807")]
    [InlineData(new[] { "--root", "{dir}", "--fail-rate", "0.1", "--drop-after=0", "--drop-rate", "0.25", "--corrupt-rate=0.5", "--fault-seed", "42" },
        "FailRate=0.1; DropAfter=0; DropRate=0.25; CorruptRate=0.5; Seed=42")]
    [InlineData(new string[0], "error: Option '--root' is required.")]
    [InlineData(new[] { "--root" }, "error: Required argument missing for option: '--root'.")]
    [InlineData(new[] { "--root", "--game", "127.0.0.1:1" }, "error: --root needs a value.")]
    [InlineData(new[] { "--root", "{dir}", "--root", "{dir}" }, "error: Option '--root' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--rot", "{dir}" }, "error: Unrecognized command or argument '--rot'. Did you mean --root?")]
    [InlineData(new[] { "--root", "{dir}", "root" }, "error: Unrecognized command or argument 'root'.")]
    [InlineData(new[] { "--root", "{file}" }, "error: --root '{file}' is a file; give the folder to serve (pack's OUT/server).")]
    [InlineData(new[] { "--root", "{missing}" }, "error: --root '{missing}' doesn't exist; give the folder to serve")]
    [InlineData(new[] { "--root", "{dir}", "--game", "127.0.0.1" }, "error: --game must be an IP address or localhost, and a port, such as 127.0.0.1:8600, not '127.0.0.1'.")]
    [InlineData(new[] { "--root", "{dir}", "--resources", "example.com:8600" }, "error: --resources must be an IP address or localhost, and a port")]
    [InlineData(new[] { "--root", "{dir}", "--telemetry", "localhost" }, "error: --telemetry must be an IP address or localhost, and a port")]
    [InlineData(new[] { "--root", "{dir}", "--heartbeat", "0" }, "error: --heartbeat must be a number from 0.001 to 86400, not '0'.")]
    [InlineData(new[] { "--root", "{dir}", "--fail-rate", "1.5" }, "error: --fail-rate must be a number from 0 to 1, not '1.5'.")]
    [InlineData(new[] { "--root", "{dir}", "--drop-after", "-1" }, "error: --drop-after must be a whole number of at least 0, not '-1'.")]
    [InlineData(new[] { "--root", "{dir}", "--throttle", "0" }, "error: --throttle must be a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--root", "{dir}", "--drop-rate", "0.5" }, "error: --drop-rate needs --drop-after")]
    [InlineData(new[] { "--root", "{dir}", "--drop-after", "10", "--drop-rate", "1.5" }, "error: --drop-rate must be a number from 0 to 1")]
    [InlineData(new[] { "--root", "{dir}", "--drop-after", "10", "--drop-rate", "-0.1" }, "error: --drop-rate must be a number from 0 to 1")]
    [InlineData(new[] { "--root", "{dir}", "--corrupt-rate", "2" }, "error: --corrupt-rate must be a number from 0 to 1")]
    [InlineData(new[] { "--root", "{dir}", "--corrupt-rate", "NaN" }, "error: --corrupt-rate must be a number from 0 to 1")]
    [InlineData(new[] { "--root", "{dir}", "--fault-seed", "-1" }, "error: --fault-seed must be a whole number of at least 0")]
    [InlineData(new[] { "--root", "{dir}", "--fault-seed", "1.5" }, "error: --fault-seed must be a whole number of at least 0")]
    [InlineData(new[] { "--root", "{dir}", "--quiet=maybe" }, "error: 'maybe'")]
    public void Serve(string[] args, string expected)
    {
        var result = Parse("serve", args);
        Check(result, expected, () =>
        {
            // Bind returns quiet beside the options rather than in them, so it is added by hand
            // under the name the rows use, as "True" or "False".
            var (options, quiet) = _devkit.Serve.Bind(result);
            var values = Values(options);
            values["Quiet"] = quiet.ToString();
            return values;
        });
    }

    /// <summary>What the program prints and returns: help goes to the output with 0, a bad command line to the error output with 2.</summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage:|devkit [command] [options]|pack|serve|help")]
    [InlineData(new[] { "help" }, 0, "devkit [command] [options]")]
    [InlineData(new[] { "help", "pack" }, 0, "devkit pack [options]|--signing-key <FILE>|[default: dev]|[default: empty]")]
    [InlineData(new[] { "pack", "--help" }, 0, "devkit pack [options]|--game <DIR> (REQUIRED)|The game folder")]
    [InlineData(new[] { "pack", "-h", "--bogus" }, 0, "devkit pack [options]")]
    [InlineData(new[] { "help", "serve" }, 0, "devkit serve [options]|--resources <ADDR>|[default: 127.0.0.1:8600]|--quiet|[default: off]")]
    [InlineData(new[] { "serve", "--help" }, 0, "devkit serve [options]|localhost:8600|port 0|--store <ADDRESS>|PGPASSWORD")]
    [InlineData(new string[0], 2, "devkit: give a command: pack, serve or help.")]
    [InlineData(new[] { "nonsense" }, 2, "devkit: Unrecognized command or argument 'nonsense'.")]
    [InlineData(new[] { "help", "nonsense" }, 2, "devkit help: Unknown command 'nonsense'; the commands are pack, serve and help.")]
    [InlineData(new[] { "pack", "--bogus" }, 2, "devkit pack: Unrecognized command or argument '--bogus'.")]
    [InlineData(new[] { "serve", "--root" }, 2, "devkit serve: Required argument missing for option: '--root'.")]
    public async Task TheProgramAnswers(string[] args, int exitCode, string expected)
    {
        // Runs the whole program, so parsing, the choice of stream and the exit code are tested
        // together.
        Assert.Equal(exitCode, await _devkit.RunAsync(args));

        if (exitCode == 0)
        {
            // Nothing written gives no lines: splitting the empty text yields one empty piece,
            // which CapturedTerminal drops as the rest after the last line break.
            Assert.Empty(_terminal.ErrorLines);
            string help = string.Join("\n", _terminal.OutLines);
            // Each part between bars must occur somewhere in the help; their order and the text
            // between them are not checked, so rewrapped or reordered help still passes.
            foreach (var part in expected.Split('|')) Assert.Contains(part, help);
        }
        else
        {
            Assert.Empty(_terminal.OutLines);
            var lines = _terminal.ErrorLines;
            // Here the expected text is one prefix of the first line, not split at bars, so a row
            // may leave out a trailing hint.
            Assert.StartsWith(expected, lines[0]);
            // The blank line keeps the problem apart from the usage that follows it.
            Assert.Equal("", lines[1]);
            // Searches the array, not a joined string, so a whole line must equal "Usage:".
            Assert.Contains("Usage:", lines);
        }
    }

    /// <summary>
    /// Walks the options the commands really have instead of a list kept here, so a new option
    /// without a description, or missing from the help, fails without a change to this test.
    /// </summary>
    [Fact]
    public async Task EveryOptionIsInItsCommandsHelpWithWhatItMeans()
    {
        foreach (Command command in new Command[] { _devkit.Pack, _devkit.Serve })
        {
            // A new terminal and command for each pass: captured text only grows, so with a shared
            // one the help of pack would still be there when serve is checked, and could hide a
            // missing option.
            var terminal = new CapturedTerminal();
            Assert.Equal(0, await new DevkitCommand(terminal.Terminal).RunAsync(["help", command.Name]));
            string help = string.Join("\n", terminal.OutLines);
            foreach (var option in command.Options)
            {
                // The option's name is the failure message, as the loop would otherwise not tell
                // which one lacks its description.
                Assert.False(string.IsNullOrWhiteSpace(option.Description), option.Name);
                Assert.Contains(option.Name, help);
            }
        }
    }

    /// <summary>
    /// Puts the command's name first, as on a real command line. Placeholders are replaced inside
    /// each argument, so "--game={dir}" and "{out}/new/deeper" work as well as a bare "{dir}".
    /// </summary>
    private ParseResult Parse(string command, string[] args) => _devkit.ParseCommandLine([command, .. args.Select(Expand)]);

    /// <summary>
    /// Takes one of two ways by the start of the expected text: with "error: " the parse must have
    /// failed and values is never called; otherwise it must have no errors, and each named value is
    /// compared.
    /// </summary>
    private void Check(ParseResult result, string expected, Func<Dictionary<string, string>> values)
    {
        const string Error = "error: ";
        if (expected.StartsWith(Error, StringComparison.Ordinal))
        {
            Assert.NotEmpty(result.Errors);
            // The prefix is cut off and the rest only has to be contained in the problem line, so
            // rows can stop before wording they don't want to pin.
            Assert.Contains(Expand(expected[Error.Length..]), DevkitCommand.Problem(result));
            return;
        }
        // Joins the parser's messages into the failure text, so a row that should have parsed
        // shows why it did not.
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors.Select(e => e.Message)));
        var actual = values();
        // Splits at a semicolon followed by a space, so an expected value must not contain that
        // pair.
        foreach (var pair in expected.Split("; "))
        {
            // Cuts at the first equals sign only: "Url=" gives the name Url and an empty value,
            // and any later equals sign stays in the value.
            int equals = pair.IndexOf('=');
            // The name stands on both sides so that a mismatch shows which value differs. A name
            // that is not among the values throws KeyNotFoundException, so a misspelt one can't
            // pass unnoticed.
            Assert.Equal((pair[..equals], Expand(pair[(equals + 1)..])), (pair[..equals], actual[pair[..equals]]));
        }
    }

    /// <summary>
    /// {region} and {key} come from the program's own constants, so the rows check that the default
    /// is used without fixing what it is. Text in braces that is not listed here stays as it is.
    /// </summary>
    private string Expand(string text) => text
        .Replace("{dir}", _folder["dir"])
        .Replace("{file}", _folder["file.pem"])
        .Replace("{missing}", _folder["missing"])
        .Replace("{out}", _folder["out"])
        .Replace("{region}", TALVOR.Version.RegionID)
        .Replace("{key}", DevkitBuild.DefaultSigningKey);

    /// <summary>The record's values as text, the faults' among them.</summary>
    private static Dictionary<string, string> Values(object record)
    {
        // One flat table: values of nested fault options land beside the outer ones, and with
        // equal names the one written last wins.
        var values = new Dictionary<string, string>();
        foreach (var property in record.GetType().GetProperties())
        {
            // Fault options are flattened by calling this method again, and a store is shown by
            // its description. Everything else is converted with the invariant culture, so 0.1
            // keeps its point on any machine. Null becomes empty text, which is why "DropAfter="
            // matches an option that was not given; a row can't tell null from an empty string.
            var value = property.GetValue(record);
            if (value is FaultOptions faults)
                foreach (var (name, text) in Values(faults)) values[name] = text;
            else if (value is Devkit.Serving.Telemetry.StoreLocation store)
                values[property.Name] = store.Description;
            else
                values[property.Name] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        return values;
    }
}
