using System.CommandLine;
using System.CommandLine.Parsing;

namespace TALVOR;

/// <summary>How the shell and the devkit read their command lines and name what is wrong with one.</summary>
internal static class CommandLineReading
{
    // "@FILE" is a value like any other, not a file of more arguments.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Parses <paramref name="args"/> for <paramref name="command"/>; "--name=" is an empty value.</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args) => command.Parse(args.SelectMany(EmptyValue).ToArray(), Parsing);

    /// <summary>The one error to show: a bad value of an option that was given first, else the first error, on one line.</summary>
    public static string Problem(ParseResult result)
    {
        var error = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult { Tokens.Count: > 0 }) ?? result.Errors[0];
        return string.Join(" ", error.Message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>"--name=" as "--name" and an empty value, which the parser would otherwise take for no value.</summary>
    private static string[] EmptyValue(string arg) =>
        arg.Length > 3 && arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') == arg.Length - 1 ? [arg[..^1], ""] : [arg];
}
