using System.Globalization;
using System.Net;

namespace Devkit.CommandLine;

/// <summary>
/// The options of one command: <c>--name value</c> or <c>--name=value</c>, each at most once. Names
/// the command does not know, a missing value and a repeated option are usage errors.
/// </summary>
public sealed class Options
{
    private readonly Dictionary<string, string> _values;

    private Options(Dictionary<string, string> values) => _values = values;

    /// <summary>Reads <paramref name="args"/>, which may hold only the options named in <paramref name="known"/> (without "--").</summary>
    public static Options Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> known)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"Unexpected argument '{arg}'; options have the form --name value.");
            string name = arg[2..];
            string? value = null;
            int equals = name.IndexOf('=');
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            if (!known.Contains(name))
                throw new UsageException($"Unknown option --{name}; this command takes {string.Join(", ", known.Select(k => "--" + k))}.");
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"--{name} needs a value.");
                value = args[++i];
            }
            if (!values.TryAdd(name, value)) throw new UsageException($"--{name} is given twice.");
        }
        return new Options(values);
    }

    public string? Text(string name) => _values.GetValueOrDefault(name);

    public string Text(string name, string fallback) => _values.GetValueOrDefault(name) ?? fallback;

    public string Required(string name) =>
        _values.TryGetValue(name, out var v) ? v : throw new UsageException($"--{name} is required.");

    /// <summary>A text that must match <paramref name="isValid"/>; <paramref name="form"/> describes the form in the error.</summary>
    public string Text(string name, string fallback, Func<string, bool> isValid, string form)
    {
        string value = Text(name, fallback);
        return isValid(value) ? value : throw new UsageException($"--{name} must be {form}, not '{value}'.");
    }

    /// <summary>A decimal number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public double Number(string name, double fallback, double min, double max)
    {
        if (!_values.TryGetValue(name, out var text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value) || value < min || value > max)
            throw new UsageException($"--{name} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return value;
    }

    /// <summary>A whole number of at least <paramref name="min"/>, or null when the option is absent.</summary>
    public long? Whole(string name, long min)
    {
        if (!_values.TryGetValue(name, out var text)) return null;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value < min)
            throw new UsageException($"--{name} must be a whole number of at least {min}, not '{text}'.");
        return value;
    }

    /// <summary>An address and port such as 127.0.0.1:8600 or [::1]:8600.</summary>
    public IPEndPoint Endpoint(string name, IPEndPoint fallback)
    {
        if (!_values.TryGetValue(name, out var text)) return fallback;
        if (!text.Contains(':') || !IPEndPoint.TryParse(text, out var endpoint) || (endpoint.Port == 0 && !text.EndsWith(":0", StringComparison.Ordinal)))
            throw new UsageException($"--{name} must be an IP address and a port, such as 127.0.0.1:8600, not '{text}'.");
        return endpoint;
    }
}
