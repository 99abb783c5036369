using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rumbo.Collector;

/// <summary>
/// The SQLite file of received events, one row each: the device and session, the name, the time received and
/// the whole properties JSON, for a maker to query. A repeated delivery (same guid, after a time-out on the
/// game's side) is stored once.
/// </summary>
public sealed class EventStore : IDisposable
{
    private readonly SqliteConnection _connection;

    public EventStore(string path)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        _connection.Open();
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                guid TEXT NOT NULL UNIQUE,
                received_at TEXT NOT NULL,
                device TEXT NOT NULL,
                session INTEGER NOT NULL,
                event_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                properties TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_by_session ON events (device, session, event_id);
            """);
    }

    /// <summary>Stores the event; false when one with the same guid is already there.</summary>
    public bool Add(CollectedEvent collected, DateTimeOffset receivedAt)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = """
            INSERT OR IGNORE INTO events (guid, received_at, device, session, event_id, name, properties)
            VALUES ($guid, $received, $device, $session, $eventId, $name, $properties)
            """;
        command.Parameters.AddWithValue("$guid", collected.Guid.ToLowerInvariant());
        command.Parameters.AddWithValue("$received", receivedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$device", collected.Device);
        command.Parameters.AddWithValue("$session", collected.Session);
        command.Parameters.AddWithValue("$eventId", collected.EventId);
        command.Parameters.AddWithValue("$name", collected.Name);
        command.Parameters.AddWithValue("$properties", collected.PropertiesJson);
        return command.ExecuteNonQuery() == 1;
    }

    public long Count()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    internal SqliteConnection Connection => _connection;

    public void Dispose() => _connection.Dispose();

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
