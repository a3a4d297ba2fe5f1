/*
 * Checks how StoreLocation.Parse reads the text given to --store, as an address or as a connection
 * string, and how a location describes itself. The table's rows name either the driver settings
 * that must come out or the error that must be thrown; two more tests compare the printed forms,
 * which must leave out the password. No server is needed, since the parsed text only goes into the
 * driver's connection string builder.
 */
using Devkit.Serving.Telemetry;
using Npgsql;

namespace Devkit.Tests.Telemetry;

public sealed class StoreLocationTests
{
    /// <summary>A row: what --store is given, and the driver's settings it gives ("key=value;..." of those that matter) or "error: TEXT".</summary>
    [Theory]
    [InlineData("postgres://team@db.example:5433/telemetry", "Host=db.example;Port=5433;Username=team;Database=telemetry;Timeout=5;Maximum Pool Size=16")]
    [InlineData("postgres://team@db/telemetry?Maximum%20Pool%20Size=40", "Host=db;Maximum Pool Size=40")]
    [InlineData("postgresql://team@10.0.0.7/telemetry", "Host=10.0.0.7;Port=5432;Username=team;Database=telemetry;Timeout=5")]
    [InlineData("postgres://te%40m:p%3Ass@[::1]:6000/tele%20metry?sslmode=require&connect_timeout=9", "Host=::1;Port=6000;Username=te@m;Password=p:ss;Database=tele metry;Timeout=9;SSL Mode=Require")]
    [InlineData("postgres://team@%2Frun%2Fpostgresql/telemetry", "Host=/run/postgresql;Port=5432;Username=team;Database=telemetry;Timeout=5")]
    [InlineData("Host=db;Username=team;Database=telemetry", "Host=db;Port=5432;Username=team;Database=telemetry;Timeout=5")]
    [InlineData("Host=db;Username=team;Database=telemetry;Timeout=30", "Host=db;Port=5432;Username=team;Database=telemetry;Timeout=30")]
    [InlineData("telemetry.db", "error: must be a postgres://USER@HOST:PORT/DATABASE address or a connection string such as 'Host=HOST;Username=USER;Database=DATABASE'")]
    [InlineData("postgres://team@db:99999/telemetry", "error: has the port '99999'; a port is a whole number from 1 to 65535")]
    [InlineData("postgres://team@/telemetry", "error: names no host")]
    [InlineData("postgres://team@db/telemetry?colour=blue", "error: has the setting 'colour=blue', which the PostgreSQL driver does not take")]
    [InlineData("Hots=db;Database=telemetry", "error: is not a connection string the PostgreSQL driver takes")]
    public void AStoreIsAnAddressOrAConnectionString(string text, string expected)
    {
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            var e = Assert.Throws<FormatException>(() => StoreLocation.Parse(text));
            // A row gives just the beginning of the message, so more text may follow it.
            Assert.StartsWith(expected["error: ".Length..], e.Message);
            return;
        }
        // Read back through the driver's own builder, so the order and quoting of the settings do
        // not matter, only their values.
        var builder = new NpgsqlConnectionStringBuilder(StoreLocation.Parse(text).PostgresConnectionString);
        foreach (var setting in expected.Split(';'))
        {
            // Cut at the first equals sign. A row's value cannot hold a semicolon, as the row is
            // split there.
            var (key, value) = (setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]);
            // The builder returns typed values, such as a number for Port and an enum for SSL
            // Mode, so they are turned into text first. Settings a row does not name go unchecked.
            Assert.Equal(value, Convert.ToString(builder[key], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Holds for each row that parses, though none of them sets the name.
        Assert.Equal(StoreLocation.ApplicationName, builder.ApplicationName);
    }

    /// <summary>
    /// The text names no port, and the driver's default of 5432 is printed.
    /// </summary>
    [Fact]
    public void ALocationPrintsWithoutItsPassword() =>
        Assert.Equal("PostgreSQL team@db:5432/telemetry", StoreLocation.Parse("Host=db;Username=team;Password=s3cret;Database=telemetry").ToString());

    [Fact]
    public void ThePasswordIsNeverInTheDescription()
    {
        // The address form this time, with the password between user and host, where a description
        // that repeated the text would show it.
        var location = StoreLocation.Parse("postgres://team:s3cret@db:5433/telemetry");

        Assert.Equal("PostgreSQL team@db:5433/telemetry", location.Description);
        Assert.Equal("SQLite in the served root", StoreLocation.Default.Description);
    }
}
