using Tests.Common.Postgres;

namespace Devkit.Tests.Telemetry;

/// <summary>One throwaway PostgreSQL cluster for the tests of the "PostgreSQL" collection, each taking databases of its own.</summary>
public sealed class PostgresServer : IAsyncLifetime
{
    public PostgresCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() => Cluster = await PostgresCluster.StartAsync();

    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "test_" + Guid.NewGuid().ToString("N");
        await Cluster.CreateDatabaseAsync(name);
        return Cluster.ConnectionString(name);
    }
}

/// <summary>Tests that use the shared cluster run one at a time: one of them stops it.</summary>
[CollectionDefinition("PostgreSQL", DisableParallelization = true)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer> { }
