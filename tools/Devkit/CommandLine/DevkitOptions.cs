using System.CommandLine;
using System.Globalization;
using System.Net;

namespace Devkit.CommandLine;

/// <summary>
/// The kinds of option the devkit's commands take, each checking its value with a message that names
/// the option and the form it needs. A value may not look like an option: in <c>--root --game x</c>,
/// --root has no value.
/// </summary>
internal static class DevkitOptions
{
    /// <summary>Text; <paramref name="isValid"/>, when given, must hold for it, as <paramref name="form"/> describes.</summary>
    public static Option<string> Text(string name, string helpName, string description, string? fallback = null,
        Func<string, bool>? isValid = null, string? form = null) =>
        Create(name, helpName, description, fallback, text => isValid is null || isValid(text) ? (text, null) : (null, $"must be {form}, not '{text}'"));

    /// <summary>A path whose kind <paramref name="problem"/> checks (see <see cref="PathCheck"/>); <paramref name="wanted"/> says what to give instead.</summary>
    public static Option<string> Path(string name, string helpName, string description, Func<string, string?> problem, string wanted,
        bool required = false, string? fallback = null)
    {
        var option = Create<string>(name, helpName, description, fallback, text => problem(text) is string p ? (null, $"'{text}' {p}; give {wanted}") : (text, null));
        option.Required = required;
        return option;
    }

    /// <summary>A decimal number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> Number(string name, string helpName, string description, double fallback, double min, double max) =>
        Create<double>(name, helpName, description, fallback, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value >= min && value <= max
                ? (value, null)
                : (0, $"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'"));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; without <paramref name="fallback"/>, null when absent.</summary>
    public static Option<long?> Whole(string name, string helpName, string description, long min, long? fallback = null, long max = long.MaxValue) =>
        Create<long?>(name, helpName, description, fallback, text =>
            !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value < min
                ? (null, $"must be a whole number of at least {min}, not '{text}'")
                : value > max
                    ? (null, $"must be at most {max}")
                    : (value, null));

    /// <summary>An address and port such as 127.0.0.1:8600, [::1]:8600 or localhost:8600 (the same as 127.0.0.1:8600).</summary>
    public static Option<IPEndPoint> Endpoint(string name, string description, IPEndPoint fallback) =>
        Create(name, "ADDR", description, fallback, text => ParseEndpoint(text) is IPEndPoint endpoint
            ? (endpoint, null)
            : (null, $"must be an IP address or localhost, and a port, such as 127.0.0.1:8600, not '{text}'"));

    /// <summary>Where the telemetry collector keeps its records (<see cref="Serving.Telemetry.StoreLocation.Parse"/>); null when absent.</summary>
    public static Option<Serving.Telemetry.StoreLocation> Store(string name, string helpName, string description) =>
        Create<Serving.Telemetry.StoreLocation>(name, helpName, description, null, text =>
        {
            try
            {
                return (Serving.Telemetry.StoreLocation.Parse(text), null);
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
        });

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>The endpoint <paramref name="text"/> names, or null.</summary>
    public static IPEndPoint? ParseEndpoint(string text)
    {
        const string Localhost = "localhost:";
        if (text.StartsWith(Localhost, StringComparison.OrdinalIgnoreCase)) text = "127.0.0.1:" + text[Localhost.Length..];
        return text.Contains(':') && IPEndPoint.TryParse(text, out var endpoint) && (endpoint.Port != 0 || text.EndsWith(":0", StringComparison.Ordinal))
            ? endpoint
            : null;
    }

    /// <summary>An option read by <paramref name="read"/>, which gives the value or what is wrong with the text (the error is "NAME PROBLEM.").</summary>
    private static Option<T> Create<T>(string name, string helpName, string description, T? fallback, Func<string, (T? Value, string? Problem)> read)
    {
        var option = new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                // Missing and repeated values are the parser's to report.
                if (result.Tokens.Count != 1) return default!;
                string text = result.Tokens[0].Value;
                if (text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"{name} needs a value.");
                    return default!;
                }
                var (value, problem) = read(text);
                if (problem is null) return value!;
                result.AddError($"{name} {problem}.");
                return default!;
            },
        };
        if (fallback is not null) option.DefaultValueFactory = _ => fallback;
        return option;
    }
}
