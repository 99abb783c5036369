using Npgsql;

namespace Rumbo.Collector.Tests.Support;

/// <summary>
/// A fresh database on the PostgreSQL server named by <see cref="VARIABLE"/> (CI starts a throw-away one), dropped
/// again at the end, so that tests never see each other's rows.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    public const string VARIABLE = "RUMBO_TEST_POSTGRES";

    private readonly string _name = "rumbo_test_" + Guid.NewGuid().ToString("N");

    public PostgresDatabase()
    {
        var server = Server ?? throw new InvalidOperationException($"{VARIABLE} is not set");
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {_name}", connection);
            create.ExecuteNonQuery();
        }

        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ConnectionString;
    }

    /// <summary>The server's connection string, or null on a machine without one.</summary>
    public static string? Server => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } value ? value : null;

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(Server);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}

/// <summary>A test that needs a real PostgreSQL server: skipped, with the reason, where none is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresDatabase.Server == null)
        {
            Skip = $"needs a PostgreSQL server: set {PostgresDatabase.VARIABLE} to its connection string (.ci/run starts a throw-away one)";
        }
    }
}
