using Npgsql;

namespace Devkit.Serving.Telemetry;

/// <summary>
/// Where the collector keeps its records: SQLite's <see cref="TelemetryStore.FileName"/> in the served
/// root (the default, <see cref="Default"/>), or a PostgreSQL database given as
/// <c>postgres://USER[:PASSWORD]@HOST[:PORT]/DATABASE[?KEY=VALUE&amp;...]</c> or as a connection string
/// (<c>Host=...;Username=...;Database=...</c>). A password is best left to PGPASSWORD or ~/.pgpass,
/// which the driver reads; it is never shown in <see cref="Description"/>.
/// </summary>
public sealed record StoreLocation
{
    /// <summary>The default store: SQLite in the served root.</summary>
    public static readonly StoreLocation Default = new((string?)null);

    /// <summary>Seconds a connection attempt may take before the database counts as unreachable, unless the address says.</summary>
    public const int DefaultConnectSeconds = 5;

    /// <summary>
    /// Most connections one collector holds, unless the address says: a few suffice for thousands of uploads a
    /// second, and several collectors then stay within a server's usual 100.
    /// </summary>
    public const int DefaultMaxConnections = 16;

    /// <summary>The name the collector's connections carry in the server's activity list, unless the address says.</summary>
    public const string ApplicationName = "devkit serve";

    /// <summary>Query keys of a postgres:// address named as libpq names them, with the driver's names.</summary>
    private static readonly Dictionary<string, string> LibpqKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sslmode"] = "SSL Mode",
        ["connect_timeout"] = "Timeout",
        ["application_name"] = "Application Name",
        ["options"] = "Options",
        ["target_session_attrs"] = "Target Session Attributes",
        ["sslrootcert"] = "Root Certificate",
        ["sslcert"] = "SSL Certificate",
        ["sslkey"] = "SSL Key",
        ["passfile"] = "Passfile",
    };

    private StoreLocation(string? postgres) => PostgresConnectionString = postgres;

    /// <summary>The PostgreSQL connection string, or null for SQLite in the served root.</summary>
    public string? PostgresConnectionString { get; }

    /// <summary>"SQLite in the served root", or the database as "user@host:port/database", without a password.</summary>
    public string Description => PostgresConnectionString is string s ? Describe(new NpgsqlConnectionStringBuilder(s)) : "SQLite in the served root";

    /// <summary>The description, never the connection string, which may hold a password.</summary>
    public override string ToString() => Description;

    /// <summary>The location <paramref name="text"/> names.</summary>
    /// <exception cref="FormatException">It is neither a postgres:// address nor a connection string; the message says why.</exception>
    public static StoreLocation Parse(string text)
    {
        var builder = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            ? FromAddress(text)
            : FromConnectionString(text);
        if (string.IsNullOrEmpty(builder.Host)) throw new FormatException("names no host");
        if (!text.Contains("timeout", StringComparison.OrdinalIgnoreCase)) builder.Timeout = DefaultConnectSeconds;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = ApplicationName;
        if (!text.Contains("pool", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = DefaultMaxConnections;
        return new StoreLocation(builder.ConnectionString);
    }

    /// <summary>"user@host:port/database" of <paramref name="builder"/>.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"PostgreSQL {(string.IsNullOrEmpty(builder.Username) ? "" : builder.Username + "@")}{builder.Host}:{builder.Port}/{builder.Database}";

    private static NpgsqlConnectionStringBuilder FromConnectionString(string text)
    {
        if (!text.Contains('=')) throw new FormatException("must be a postgres://USER@HOST:PORT/DATABASE address or a connection string such as 'Host=HOST;Username=USER;Database=DATABASE'");
        try
        {
            return new NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException e)
        {
            throw new FormatException("is not a connection string the PostgreSQL driver takes: " + e.Message, e);
        }
    }

    /// <summary>
    /// A postgres:// address: the user and password percent-decoded, the host a name, an IPv4 address, an IPv6
    /// address in brackets or a percent-encoded socket folder ("%2Frun%2Fpostgresql"), the port 5432 when absent.
    /// </summary>
    private static NpgsqlConnectionStringBuilder FromAddress(string text)
    {
        string rest = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string query = "";
        int mark = rest.IndexOf('?');
        if (mark >= 0) (rest, query) = (rest[..mark], rest[(mark + 1)..]);
        int slash = rest.IndexOf('/');
        string authority = slash < 0 ? rest : rest[..slash];
        string database = slash < 0 ? "" : Uri.UnescapeDataString(rest[(slash + 1)..]);
        var builder = new NpgsqlConnectionStringBuilder();
        int at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            string user = authority[..at];
            int colon = user.IndexOf(':');
            if (colon >= 0) builder.Password = Uri.UnescapeDataString(user[(colon + 1)..]);
            builder.Username = Uri.UnescapeDataString(colon >= 0 ? user[..colon] : user);
            authority = authority[(at + 1)..];
        }
        var (host, port) = SplitHost(authority);
        builder.Host = Uri.UnescapeDataString(host);
        if (port is not null)
        {
            if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) || number is < 1 or > 65535)
                throw new FormatException($"has the port '{port}'; a port is a whole number from 1 to 65535");
            builder.Port = number;
        }
        if (database.Length > 0) builder.Database = database;
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            string key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            string value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            try
            {
                builder[LibpqKeys.GetValueOrDefault(key, key)] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw new FormatException($"has the setting '{key}={value}', which the PostgreSQL driver does not take: {e.Message}", e);
            }
        }
        return builder;
    }

    private static (string Host, string? Port) SplitHost(string authority)
    {
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']');
            if (close < 0) throw new FormatException("has an IPv6 address without its closing ']'");
            string after = authority[(close + 1)..];
            return (authority[1..close], after.StartsWith(':') ? after[1..] : after.Length == 0 ? null : throw new FormatException($"has '{after}' after its host"));
        }
        int colon = authority.LastIndexOf(':');
        return colon < 0 ? (authority, null) : (authority[..colon], authority[(colon + 1)..]);
    }
}
