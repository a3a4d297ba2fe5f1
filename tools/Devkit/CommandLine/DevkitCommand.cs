using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Data.Common;
using System.Security.Cryptography;

namespace Devkit.CommandLine;

/// <summary>
/// The devkit's command line: <c>pack</c>, <c>serve</c> and <c>help [COMMAND]</c>. A command line that
/// can't be run prints one line saying what is wrong, then the command's usage, to the error output and
/// exits with <see cref="UsageError"/>; a command that fails for another reason prints its message and
/// exits with <see cref="Failure"/>.
/// </summary>
public sealed class DevkitCommand : RootCommand
{
    public const int Failure = 1;
    public const int UsageError = 2;

    private readonly Terminal _terminal;

    public DevkitCommand(Terminal terminal)
        : base("The devkit: packs a game for the resource server and the app, and runs the local servers the shell talks to.")
    {
        _terminal = terminal;
        HelpName = "devkit";
        foreach (var help in Options.OfType<HelpOption>()) ((HelpAction)help.Action!).MaxWidth = terminal.Width;
        Pack = new PackCommand(terminal);
        Serve = new ServeCommand(terminal);
        Add(Pack);
        Add(Serve);
        Add(HelpCommand());
        SetAction(_ =>
        {
            _terminal.Error.WriteLine("devkit: give a command: pack, serve or help.");
            _terminal.Error.WriteLine();
            WriteUsage([], _terminal.Error);
            return UsageError;
        });
    }

    public PackCommand Pack { get; }

    public ServeCommand Serve { get; }

    /// <summary>Reads a command line as the program does.</summary>
    public ParseResult ParseCommandLine(IReadOnlyList<string> args) => TALVOR.CommandLineReading.Parse(this, args);

    /// <summary>Runs a command line; <paramref name="stop"/> ends <c>serve</c>.</summary>
    public async Task<int> RunAsync(IReadOnlyList<string> args, CancellationToken stop = default)
    {
        var result = ParseCommandLine(args);
        if (result.Action is ParseErrorAction)
        {
            var command = result.CommandResult.Command;
            _terminal.Error.WriteLine($"{(command == this ? "devkit" : "devkit " + command.Name)}: {Problem(result)}");
            _terminal.Error.WriteLine();
            WriteUsage(command == this ? [] : [command.Name], _terminal.Error);
            return UsageError;
        }
        try
        {
            return await result.InvokeAsync(new InvocationConfiguration
            {
                Output = _terminal.Out,
                Error = _terminal.Error,
                EnableDefaultExceptionHandler = false,
                ProcessTerminationTimeout = null,
            }, stop);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or CryptographicException or DbException)
        {
            _terminal.Error.WriteLine($"devkit: {e.Message}");
            return Failure;
        }
    }

    /// <summary>
    /// The one error to show of a command line that can't be run: a bad value of an option that was
    /// given first, else the first error (an unknown option or argument comes before what it left missing).
    /// </summary>
    public static string Problem(ParseResult result)
    {
        string message = TALVOR.CommandLineReading.Problem(result);
        if (result.UnmatchedTokens.FirstOrDefault(t => message.Contains($"'{t}'", StringComparison.Ordinal)) is string unknown
            && Suggestion(result.CommandResult.Command, unknown) is string suggestion)
            message += $" Did you mean {suggestion}?";
        return message;
    }

    private Command HelpCommand()
    {
        var name = new Argument<string?>("COMMAND") { Arity = ArgumentArity.ZeroOrOne, Description = "pack or serve; without it, the devkit's usage." };
        var help = new Command("help", "Show the usage of a command, with each option's meaning and default.") { name };
        name.Validators.Add(result =>
        {
            if (result.Tokens is [{ Value: var command }] && !Subcommands.Any(c => c.Name == command))
                result.AddError($"Unknown command '{command}'; the commands are {Pack.Name}, {Serve.Name} and {help.Name}.");
        });
        help.SetAction(result =>
        {
            string? command = result.GetValue(name);
            WriteUsage(command is null ? [] : [command], _terminal.Out);
            return 0;
        });
        return help;
    }

    private void WriteUsage(string[] command, TextWriter output) =>
        ParseCommandLine([.. command, "--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>The option of <paramref name="command"/> whose name is closest to <paramref name="token"/>, when it is close.</summary>
    private static string? Suggestion(Command command, string token)
    {
        if (!token.StartsWith("--", StringComparison.Ordinal)) return null;
        string name = token.Split('=')[0];
        return command.Options.Where(o => !o.Hidden).Select(o => o.Name)
            .Select(candidate => (candidate, distance: Distance(name, candidate)))
            .Where(c => c.distance <= 2)
            .OrderBy(c => c.distance)
            .Select(c => c.candidate)
            .FirstOrDefault();
    }

    /// <summary>The edit distance, a swap of neighbours counting as one edit.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
