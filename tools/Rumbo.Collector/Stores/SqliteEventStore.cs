/*
 * Stores batches of collected events in a SQLite file and reads them back for checks and
 * summaries. A store starts in OpenForWriting or OpenForReading: both classify the path, open a
 * connection and check the schema, and close the connection again if a step fails. Only the
 * writing path creates or marks the schema. The methods share that one connection, and AddBatch
 * also keeps a prepared insert on it, with no lock around either, so calls on one store must not
 * overlap.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Rumbo.Engine.Files;

namespace Rumbo.Collector.Stores;

/// <summary>
/// One SQLite file in WAL mode, table <c>events</c> with one row per guid, for a maker to query. The schema's
/// version is the file's <c>user_version</c>; a file of the first collector (version 0, the same table) is taken
/// as it is and marked.
/// </summary>
public sealed partial class SqliteEventStore : IEventStore
{
    /// <summary>The schema this build writes and reads.</summary>
    public const int SCHEMA_VERSION = 1;

    /// <summary>
    /// CheckEventsTable demands these names and tolerates extra ones. Keep them in step with the
    /// table in Upgrade and with the insert and select lists.
    /// </summary>
    private static readonly string[] COLUMNS = ["id", "guid", "received_at", "device", "session", "event_id", "name", "properties"];

    private readonly SqliteConnection _connection;
    private readonly string _path;
    /// <summary>
    /// Null until the first AddBatch, then reused for each later batch.
    /// </summary>
    private SqliteCommand? _insert;

    private SqliteEventStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        _path = path;
        Description = "SQLite " + path;
    }

    public string Description { get; }

    /// <summary>Opens (or creates) the file for collecting; one-line <see cref="StoreException"/> when it cannot.</summary>
    public static SqliteEventStore OpenForWriting(string path)
    {
        // The full path gives a bare name such as "events.db" a folder to test below; on its own
        // its directory name would be empty and the file refused.
        var full = Path.GetFullPath(path);
        switch (BoundedFile.KindOf(full))
        {
            case FileKind.Directory:
                throw new StoreException($"--db {path} is a folder, not a file");
            case FileKind.Special:
                throw new StoreException($"--db {path} is not a regular file (a device, a pipe or a socket)");
            // A missing file is fine, since SQLite creates it, but SQLite does not create folders.
            case FileKind.Missing when !Directory.Exists(Path.GetDirectoryName(full)):
                throw new StoreException($"--db {path}: the folder {Path.GetDirectoryName(full)} does not exist");
        }

        var connection = Open(full, SqliteOpenMode.ReadWriteCreate);
        try
        {
            var store = new SqliteEventStore(connection, full);
            // WAL lets a summary read while the collector writes; FULL syncs each commit, so an answered event
            // survives a crash of the machine, not only of the process. With group commits that is one sync per batch.
            store.Scalar("PRAGMA journal_mode = WAL");
            store.Scalar("PRAGMA synchronous = FULL");
            store.Upgrade();
            return store;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreException($"--db {path} cannot be used: {e.Message}", e);
        }
        catch
        {
            // A StoreException from Upgrade already has its message, so it passes unchanged once
            // the file is released.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file read-only for a summary: nothing is written to it, not even a schema.</summary>
    public static SqliteEventStore OpenForReading(string path)
    {
        var full = Path.GetFullPath(path);
        switch (BoundedFile.KindOf(full))
        {
            case FileKind.Missing:
                throw new StoreException($"no such file {path}");
            case FileKind.Directory:
                throw new StoreException($"{path} is a folder, not a collector database");
            case FileKind.Special:
                throw new StoreException($"{path} is not a regular file (a device, a pipe or a socket)");
        }

        var connection = Open(full, SqliteOpenMode.ReadOnly);
        try
        {
            var store = new SqliteEventStore(connection, full);
            var version = Convert.ToInt32(store.Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
            // Version 2 is refused here, while 0 and 1 go on to the column check, which also turns
            // away foreign files whose version is 0.
            if (version > SCHEMA_VERSION)
            {
                throw new StoreException($"{path} was made by a newer collector (schema {version}; this one reads up to {SCHEMA_VERSION})");
            }

            store.CheckEventsTable(path);
            return store;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreException($"{path} cannot be read as a collector database: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes the batch in one transaction and adds to stored only the guids that became new rows.
    /// With B already in the table, a batch of A, B, A adds one row and reports only A. If anything
    /// throws before the commit, the transaction rolls back and stored is left untouched.
    /// </summary>
    public void AddBatch(IReadOnlyList<CollectedEvent> batch, DateTimeOffset receivedAt, ISet<Guid> stored)
    {
        // Takes the write lock at once, so waiting for another writer happens here and not halfway
        // through the batch.
        using var transaction = _connection.BeginTransaction(deferred: false);
        _insert ??= PrepareInsert();
        // The kept command must be given each batch's new transaction, or the library refuses to
        // run it.
        _insert.Transaction = transaction;
        // Fixed-width UTC text sorts in time order: 14:05:06.789 at +02:00 is stored as
        // 12:05:06.789Z. Digits below a millisecond are cut off.
        var received = receivedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        var parameters = _insert.Parameters;
        var fresh = new List<Guid>(batch.Count);
        foreach (var collected in batch)
        {
            // Positions follow the name list in PrepareInsert. The guid needs one fixed text form,
            // because the UNIQUE column compares text.
            parameters[0].Value = collected.Guid.ToString("D");
            parameters[1].Value = received;
            parameters[2].Value = collected.Device;
            parameters[3].Value = collected.Session;
            parameters[4].Value = collected.EventId;
            parameters[5].Value = collected.Name;
            parameters[6].Value = collected.PropertiesJson;
            // OR IGNORE makes this 0 when the guid is already there, including from earlier in the
            // same batch.
            if (_insert.ExecuteNonQuery() == 1)
            {
                fresh.Add(collected.Guid);
            }
        }

        transaction.Commit();
        foreach (var guid in fresh)
        {
            stored.Add(guid);
        }
    }

    public long Count() => (long)Scalar("SELECT COUNT(*) FROM events")!;

    /// <summary>
    /// Streams rows lazily: the query starts at the first step and its reader stays open until the
    /// enumeration ends, so the store must outlive it. The query sets no order.
    /// </summary>
    public IEnumerable<StoredEvent> ReadEvents()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT guid, received_at, device, session, event_id, name, properties FROM events";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return new StoredEvent(
                Guid.Parse(reader.GetString(0)),
                DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetString(5), reader.GetString(6));
        }
    }

    public void Dispose()
    {
        _insert?.Dispose();
        _connection.Dispose();
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        // The builder quotes the path, so a semicolon in it cannot split the connection string.
        // Without pooling, Dispose really closes the file. Commands retry on a locked database for
        // up to 5 seconds.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new StoreException($"{path} cannot be opened: {e.Message}", e);
        }
    }

    private void Upgrade()
    {
        // The version is read under the write lock, so of two collectors opening the same new
        // file, the second waits and then finds the finished schema.
        using var transaction = _connection.BeginTransaction(deferred: false);
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > SCHEMA_VERSION)
        {
            throw new StoreException($"--db {_path} was made by a newer collector (schema {version}; this one writes {SCHEMA_VERSION})");
        }

        // Leaves out SQLite's own tables, such as the sqlite_sequence that AUTOINCREMENT brings.
        var tables = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'"), CultureInfo.InvariantCulture);
        // Only an unmarked file without tables gets the schema. A file marked 1 that lacks the
        // events table is refused below, not rebuilt.
        if (version == 0 && tables == 0)
        {
            // AddBatch relies on the UNIQUE guid to drop duplicates.
            Execute("""
                CREATE TABLE events (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    guid TEXT NOT NULL UNIQUE,
                    received_at TEXT NOT NULL,
                    device TEXT NOT NULL,
                    session INTEGER NOT NULL,
                    event_id INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    properties TEXT NOT NULL
                );
                CREATE INDEX events_by_session ON events (device, session, event_id);
                """);
        }
        else
        {
            // Version 0 with tables is the first collector's file, which had this same table, or a foreign one.
            CheckEventsTable("--db " + _path);
        }

        // Runs for new and existing files alike, inside the same transaction as the version mark.
        MakeFigureIndexes();
        Execute($"PRAGMA user_version = {SCHEMA_VERSION}");
        transaction.Commit();
    }

    /// <summary>
    /// The what argument opens the error message, so each caller names the file in its own way.
    /// </summary>
    private void CheckEventsTable(string what)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('events')";
        using var reader = command.ExecuteReader();
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        if (columns.Count == 0)
        {
            throw new StoreException($"{what} is not a collector database (it has no events table)");
        }

        foreach (var column in COLUMNS)
        {
            if (!columns.Contains(column))
            {
                throw new StoreException($"{what} is not a collector database (its events table has no column {column})");
            }
        }
    }

    private SqliteCommand PrepareInsert()
    {
        var command = _connection.CreateCommand();
        command.CommandText = """
            INSERT OR IGNORE INTO events (guid, received_at, device, session, event_id, name, properties)
            VALUES ($guid, $received, $device, $session, $eventId, $name, $properties)
            """;
        // AddBatch fills these by index, so a change of order here must be made there too.
        foreach (var name in (string[])["$guid", "$received", "$device", "$session", "$eventId", "$name", "$properties"])
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    /// <summary>
    /// Returns the first column of the first row, or null without rows. CreateCommand picks up the
    /// connection's current transaction, which lets Upgrade call this inside its own.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Runs all statements in the text, which Upgrade needs for its table and index.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
