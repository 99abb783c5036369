using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Rumbo.Collector.Stores;

/// <summary>
/// A PostgreSQL database that several collectors write into at once. <c>events</c> is partitioned by the day an
/// event was received (one table per day, <c>events_yyyymmdd</c>, so old days go by dropping a table), and the
/// small table <c>seen_guids</c> keeps each guid for as long as the game may still resend it: its primary key
/// is what makes a repeated delivery, from any collector, stored once. Each batch goes in by binary COPY into a
/// temporary table and from there into both tables in one transaction.
/// </summary>
public sealed partial class PostgresEventStore : IEventStore
{
    /// <summary>How long a guid is remembered: as long as the game keeps an unsent event queued.</summary>
    public static readonly TimeSpan SEEN_GUIDS_KEPT = TimeSpan.FromDays(30);

    // Held while the schema is created or upgraded and while a day's table is made, so that collectors
    // starting together do not race to create the same table.
    private const long SCHEMA_LOCK = 0x52756d626f;

    // Each entry upgrades the schema from its index to the next version; a new version is one more entry.
    private static readonly string[] UPGRADES =
    [
        """
        CREATE TABLE events (
            guid uuid NOT NULL,
            received_at timestamptz NOT NULL,
            device text NOT NULL,
            session integer NOT NULL,
            event_id integer NOT NULL,
            name text NOT NULL,
            properties json NOT NULL
        ) PARTITION BY RANGE (received_at);
        CREATE INDEX events_by_session ON events (device, session, event_id);
        CREATE TABLE seen_guids (guid uuid PRIMARY KEY, seen_at timestamptz NOT NULL);
        CREATE INDEX seen_guids_by_time ON seen_guids (seen_at);
        """,
        FIGURES_UPGRADE,
    ];

    private readonly NpgsqlConnection _connection;
    private readonly string _connectionString;
    private readonly HashSet<DateOnly> _days = [];
    private bool _incomingMade;
    private DateTimeOffset _nextPrune = DateTimeOffset.MinValue;

    private PostgresEventStore(NpgsqlConnection connection, string connectionString)
    {
        _connection = connection;
        _connectionString = connectionString;
        var builder = new NpgsqlConnectionStringBuilder(connection.ConnectionString);
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
    }

    public static int SchemaVersion => UPGRADES.Length;

    public string Description { get; }

    /// <summary>
    /// Days of events kept: older day tables are dropped as the collector runs. Null (the default) keeps every day.
    /// </summary>
    public int? KeepDays { get; init; }

    /// <summary>Connects and creates or upgrades the schema; one-line <see cref="StoreException"/> when it cannot.</summary>
    public static PostgresEventStore OpenForWriting(string connectionString, int? keepDays = null)
    {
        var connection = Connect(connectionString);
        try
        {
            var store = new PostgresEventStore(connection, connectionString) { KeepDays = keepDays };
            store.Upgrade();
            return store;
        }
        catch (Exception e) when (e is NpgsqlException or PostgresException)
        {
            connection.Dispose();
            throw new StoreException($"the PostgreSQL database cannot be used: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Connects for reading: nothing is created or changed.</summary>
    public static PostgresEventStore OpenForReading(string connectionString)
    {
        var connection = Connect(connectionString);
        try
        {
            var store = new PostgresEventStore(connection, connectionString);
            var version = store.StoredVersion();
            if (version == null)
            {
                throw new StoreException($"{store.Description} is not a collector database (it has no collector_schema table)");
            }

            if (version > SchemaVersion)
            {
                throw new StoreException($"{store.Description} was made by a newer collector (schema {version}; this one reads up to {SchemaVersion})");
            }

            return store;
        }
        catch (Exception e) when (e is NpgsqlException or PostgresException)
        {
            connection.Dispose();
            throw new StoreException($"the PostgreSQL database cannot be read: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void AddBatch(IReadOnlyList<CollectedEvent> batch, DateTimeOffset receivedAt, ISet<Guid> stored)
    {
        if (_connection.State != System.Data.ConnectionState.Open)
        {
            // The server went away under an earlier batch: connect again (the temporary table went with it).
            _connection.Close();
            _connection.Open();
            _incomingMade = false;
        }

        var day = DateOnly.FromDateTime(receivedAt.UtcDateTime);
        if (!_days.Contains(day))
        {
            MakeDay(day);
            MakeDay(day.AddDays(1));
        }

        if (receivedAt >= _nextPrune)
        {
            Prune(receivedAt);
            _nextPrune = receivedAt.AddHours(1);
        }

        using var transaction = _connection.BeginTransaction();
        if (!_incomingMade)
        {
            Execute("""
                CREATE TEMPORARY TABLE IF NOT EXISTS incoming (
                    guid uuid NOT NULL, received_at timestamptz NOT NULL, device text NOT NULL, session integer NOT NULL,
                    event_id integer NOT NULL, name text NOT NULL, properties json NOT NULL
                ) ON COMMIT DELETE ROWS
                """);
        }

        // A guid twice in one batch would be two rows for the join below; the first of them is the one kept.
        var unique = new HashSet<Guid>(batch.Count);
        var received = receivedAt.UtcDateTime;
        using (var copy = _connection.BeginBinaryImport("COPY incoming (guid, received_at, device, session, event_id, name, properties) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var collected in batch)
            {
                if (!unique.Add(collected.Guid))
                {
                    continue;
                }

                copy.StartRow();
                copy.Write(collected.Guid, NpgsqlDbType.Uuid);
                copy.Write(received, NpgsqlDbType.TimestampTz);
                copy.Write(collected.Device, NpgsqlDbType.Text);
                copy.Write(collected.Session, NpgsqlDbType.Integer);
                copy.Write(collected.EventId, NpgsqlDbType.Integer);
                copy.Write(collected.Name, NpgsqlDbType.Text);
                copy.Write(collected.PropertiesJson, NpgsqlDbType.Json);
            }

            copy.Complete();
        }

        // The guids are claimed in one order in every collector, so two batches that share guids wait for each
        // other instead of deadlocking; the one that commits second finds them claimed and skips them.
        using var insert = new NpgsqlCommand("""
            WITH fresh AS (
                INSERT INTO seen_guids (guid, seen_at)
                SELECT guid, received_at FROM incoming ORDER BY guid
                ON CONFLICT DO NOTHING
                RETURNING guid)
            INSERT INTO events (guid, received_at, device, session, event_id, name, properties)
            SELECT i.guid, i.received_at, i.device, i.session, i.event_id, i.name, i.properties
            FROM incoming i JOIN fresh f ON f.guid = i.guid
            RETURNING guid
            """, _connection, transaction);
        var fresh = new List<Guid>(unique.Count);
        using (var reader = insert.ExecuteReader())
        {
            while (reader.Read())
            {
                fresh.Add(reader.GetGuid(0));
            }
        }

        transaction.Commit();
        _incomingMade = true;
        foreach (var guid in fresh)
        {
            stored.Add(guid);
        }
    }

    public long Count()
    {
        using var command = new NpgsqlCommand("SELECT COUNT(*) FROM events", _connection);
        return (long)command.ExecuteScalar()!;
    }

    public IEnumerable<StoredEvent> ReadEvents()
    {
        using var command = new NpgsqlCommand("SELECT guid, received_at, device, session, event_id, name, properties::text FROM events", _connection);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new StoredEvent(
                reader.GetGuid(0), new DateTimeOffset(reader.GetDateTime(1), TimeSpan.Zero),
                reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetString(5), reader.GetString(6));
        }
    }

    public void Dispose() => _connection.Dispose();

    private static NpgsqlConnection Connect(string connectionString)
    {
        NpgsqlConnection connection;
        try
        {
            connection = new NpgsqlConnection(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreException($"--database is not a PostgreSQL connection string: {e.Message}", e);
        }

        try
        {
            connection.Open();
            return connection;
        }
        catch (Exception e) when (e is NpgsqlException or PostgresException or TimeoutException)
        {
            connection.Dispose();
            throw new StoreException($"cannot connect to PostgreSQL: {e.Message}", e);
        }
    }

    private int? StoredVersion()
    {
        using var exists = new NpgsqlCommand("SELECT to_regclass('collector_schema') IS NOT NULL", _connection);
        if (!(bool)exists.ExecuteScalar()!)
        {
            return null;
        }

        using var version = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM collector_schema", _connection);
        return (int)version.ExecuteScalar()!;
    }

    private void Upgrade()
    {
        using var transaction = _connection.BeginTransaction();
        Execute($"SELECT pg_advisory_xact_lock({SCHEMA_LOCK})");
        var version = StoredVersion();
        if (version == null)
        {
            if (TableExists("events") || TableExists("seen_guids"))
            {
                throw new StoreException($"{Description} is not a collector database (it has tables of its own called events or seen_guids)");
            }

            Execute("CREATE TABLE collector_schema (version integer NOT NULL)");
            Execute("INSERT INTO collector_schema VALUES (0)");
            version = 0;
        }

        if (version > SchemaVersion)
        {
            throw new StoreException($"{Description} was made by a newer collector (schema {version}; this one writes {SchemaVersion})");
        }

        for (var step = version.Value; step < SchemaVersion; step++)
        {
            Execute(UPGRADES[step]);
        }

        Execute($"UPDATE collector_schema SET version = {SchemaVersion}");
        transaction.Commit();
    }

    private bool TableExists(string table)
    {
        using var command = new NpgsqlCommand("SELECT to_regclass(@table) IS NOT NULL", _connection);
        command.Parameters.AddWithValue("table", table);
        return (bool)command.ExecuteScalar()!;
    }

    private void MakeDay(DateOnly day)
    {
        using var transaction = _connection.BeginTransaction();
        Execute($"SELECT pg_advisory_xact_lock({SCHEMA_LOCK})");
        Execute(string.Create(CultureInfo.InvariantCulture,
            $"CREATE TABLE IF NOT EXISTS {DayTable(day)} PARTITION OF events FOR VALUES FROM ('{day:yyyy-MM-dd} 00:00:00+00') TO ('{day.AddDays(1):yyyy-MM-dd} 00:00:00+00')"));
        transaction.Commit();
        _days.Add(day);
    }

    /// <summary>Forgets guids past their time and drops day tables past <see cref="KeepDays"/>.</summary>
    private void Prune(DateTimeOffset now)
    {
        using (var forget = new NpgsqlCommand("DELETE FROM seen_guids WHERE seen_at < @before", _connection))
        {
            forget.Parameters.AddWithValue("before", (now - SEEN_GUIDS_KEPT).UtcDateTime);
            forget.ExecuteNonQuery();
        }

        if (KeepDays is not { } keep)
        {
            return;
        }

        var oldest = DateOnly.FromDateTime(now.UtcDateTime).AddDays(-keep + 1);
        var tables = new List<string>();
        using (var list = new NpgsqlCommand("SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass", _connection))
        using (var reader = list.ExecuteReader())
        {
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }

        foreach (var table in tables)
        {
            if (DateOnly.TryParseExact(table.Replace("events_", "", StringComparison.Ordinal), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day < oldest)
            {
                Execute($"DROP TABLE IF EXISTS {table}");
                _days.Remove(day);
            }
        }
    }

    private static string DayTable(DateOnly day) => "events_" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private void Execute(string sql)
    {
        using var command = new NpgsqlCommand(sql, _connection);
        command.ExecuteNonQuery();
    }
}
