/*
 * Runs the collector's command line inside the test process, with its output and errors captured,
 * against files it should refuse, report or take over. Damaged makes a bad file of the named kind,
 * Run carries out the command under a time limit, and the tests check the exit code and the single
 * line of error. The summary tests also take a Fingerprint before and after, to show that reading
 * changed nothing. Good files are written through SqliteEventStore itself by Collected, then
 * spoiled where a case needs it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Rumbo.Collector.Stores;
using Rumbo.Collector.Tests.Support;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.Collector.Tests;

/// <summary>The collector's start and its summary on real files, damaged and foreign ones among them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFile _db = new();
    /// <summary>
    /// Holds what is not a plain file at _db's path: the FIFO, the link and the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rumbo-collector-").FullName;

    public void Dispose()
    {
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// These names are matched by the switch in Damaged; one without a case there would test
    /// whatever is at _db's path, undamaged.
    /// </summary>
    public static TheoryData<string> DAMAGE => ["malformed JSON in a row", "random bytes", "truncated", "another schema", "a newer schema", "empty", "a FIFO", "/dev/zero", "a folder"];

    [Theory]
    [MemberData(nameof(DAMAGE))]
    public void A_summary_of_a_damaged_or_foreign_file_is_one_line_and_a_failing_exit_and_leaves_the_file_as_it_was(string damage)
    {
        var path = Damaged(damage);
        var before = Fingerprint(path);

        var (exit, output, error) = Run(["--summary", path]);

        Assert.NotEqual(0, exit);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rumbo.Collector: ", error);
        Assert.Equal(before, Fingerprint(path));
        // SQLite keeps a rollback journal beside a database while writing, so one left here would
        // mean that the summary wrote.
        Assert.False(File.Exists(path + "-journal"));
        if (damage == "malformed JSON in a row")
        {
            // The rest of the file is still summarised.
            Assert.Contains("1 session(s)", output);
            Assert.Contains("have damaged properties", error);
        }
    }

    public static TheoryData<string, string> BAD_DB => new()
    {
        { "a folder", "is a folder" },
        { "in a missing folder", "does not exist" },
        { "a FIFO", "not a regular file" },
        { "random bytes", "cannot be used" },
        { "another schema", "not a collector database" },
    };

    [Theory]
    [MemberData(nameof(BAD_DB))]
    public void A_db_that_cannot_hold_events_is_one_line_and_a_failing_exit_at_start(string bad, string says)
    {
        // Nothing has to be made for a missing folder, so its path is built here and not by
        // Damaged.
        var path = bad == "in a missing folder" ? Path.Combine(_folder, "no", "such", "analytics.db") : Damaged(bad);

        var (exit, output, error) = Run(["--port", TestCollector.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", path]);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, error);
    }

    /// <summary>
    /// The events' port and the database are usable in each row, so only the dashboard's port
    /// should stop the start.
    /// </summary>
    [Theory]
    [InlineData("the events' port", "--dashboard-port needs a port of its own")]
    [InlineData("port 0", "--dashboard-port takes a port number, 1 to 65535.")]
    [InlineData("a port in use", "cannot serve the dashboard on localhost:")]
    public void A_dashboard_port_that_cannot_be_served_stops_the_start_with_one_line(string bad, string says)
    {
        var port = TestCollector.FreePort();
        // Port 0 lets the system choose a free port, and the listener holds it until the test
        // ends.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var dashboard = bad switch
        {
            "the events' port" => port,
            "port 0" => 0,
            _ => ((System.Net.IPEndPoint)taken.LocalEndpoint).Port,
        };

        var (exit, _, error) = Run(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", _db.Path,
            "--dashboard-port", dashboard.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.Equal(1, exit);
        Assert.Contains(says, error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.Contains(says, StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_collectors_file_is_taken_and_marked_with_its_schema()
    {
        // The file gets the events table but no version, so user_version stays at SQLite's default
        // of 0. With pooling off, closing the connection lets go of the file at once.
        using (var connection = new SqliteConnection($"Data Source={_db.Path};Pooling=false"))
        {
            connection.Open();
            Execute(connection, """
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, guid TEXT NOT NULL UNIQUE, received_at TEXT NOT NULL,
                    device TEXT NOT NULL, session INTEGER NOT NULL, event_id INTEGER NOT NULL, name TEXT NOT NULL, properties TEXT NOT NULL);
                CREATE INDEX events_by_session ON events (device, session, event_id);
                INSERT INTO events (guid, received_at, device, session, event_id, name, properties)
                VALUES ('0f8fad5b-d9cb-469f-a165-70867728950e', '2026-12-01T10:00:00.000Z', 'old', 3, 1, 'Level_Up', '{"Level":4}');
                """);
        }

        using (var store = SqliteEventStore.OpenForWriting(_db.Path))
        {
            var stored = new HashSet<Guid>();
            // The first guid is already in the file, so only the second lands in the set; one old
            // row and one new make 2.
            store.AddBatch([Decoded(new Guid("0f8fad5b-d9cb-469f-a165-70867728950e")), Decoded(Guid.NewGuid())], DateTimeOffset.UtcNow, stored);
            Assert.Single(stored);
            Assert.Equal(2, store.Count());
        }

        using (var connection = new SqliteConnection($"Data Source={_db.Path};Pooling=false"))
        {
            connection.Open();
            using var version = connection.CreateCommand();
            version.CommandText = "PRAGMA user_version";
            Assert.Equal((long)SqliteEventStore.SCHEMA_VERSION, version.ExecuteScalar());
        }

        var (exit, output, _) = Run(["--summary", _db.Path]);
        Assert.Equal(0, exit);
        // The row put in by hand has level 4, and the new event has level 5 under another device,
        // so 4..4 shows that the old row was kept and not overwritten by the repeat of its guid.
        Assert.Contains("4..4 (1 up)", output);
    }

    /// <summary>
    /// Decodes an envelope as the game writes it, so the event has the form that a posted body
    /// would give.
    /// </summary>
    private static CollectedEvent Decoded(Guid guid) =>
        EnvelopeDecoder.Decode(Envelopes.Game(new AnalyticsEventLevelUp { level = 5 }, "new", 1, 1, guid), out _)!;

    private static (int Exit, string Output, string Error) Run(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The token fires 10 seconds before the wait below gives up, so a collector that started
        // and heeds it still returns, and the caller's check of the exit code reports the failure.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // A start that wrongly succeeded would collect until stopped; a hang on a pipe fails the wait.
        var run = Task.Run(() => new CollectorCommandLine(output, error).Run(args, stop.Token));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the collector did not return");
        return (run.Result, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The path starts at _db and moves into _folder for the FIFO, the link and the folder, so
    /// callers must use the path returned.
    /// </summary>
    private string Damaged(string damage)
    {
        var path = _db.Path;
        switch (damage)
        {
            case "malformed JSON in a row":
                Collected(path, 3);
                using (var connection = new SqliteConnection($"Data Source={path};Pooling=false"))
                {
                    connection.Open();
                    // Event numbers run 0, 1, 2, so this breaks the middle row by leaving its JSON
                    // unclosed, and two good rows remain to be summarised.
                    Execute(connection, "UPDATE events SET properties = '{\"Level\": 7' WHERE event_id = 1");
                }

                break;
            case "random bytes":
                File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(64 * 1024));
                break;
            case "truncated":
                // With 3000 rows the file spans many pages; the first half keeps SQLite's header
                // but loses later pages.
                Collected(path, 3000);
                var whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "another schema":
                using (var connection = new SqliteConnection($"Data Source={path};Pooling=false"))
                {
                    connection.Open();
                    Execute(connection, "CREATE TABLE orders (id INTEGER PRIMARY KEY, total REAL); INSERT INTO orders VALUES (1, 2.5);");
                }

                break;
            case "a newer schema":
                Collected(path, 2);
                using (var connection = new SqliteConnection($"Data Source={path};Pooling=false"))
                {
                    connection.Open();
                    // The tables are unchanged, so only this number tells the file apart; it must
                    // stay above SCHEMA_VERSION.
                    Execute(connection, "PRAGMA user_version = 99");
                }

                break;
            case "empty":
                // SQLite opens a file of zero bytes as a valid empty database, so opening alone
                // gives no error.
                File.WriteAllBytes(path, []);
                break;
            case "a FIFO":
                path = Path.Combine(_folder, "fifo");
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "/dev/zero":
                path = Path.Combine(_folder, "zero.db");
                // Reading through this link never reaches an end, though its name looks like an
                // ordinary database.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                path = Path.Combine(_folder, "folder.db");
                Directory.CreateDirectory(path);
                break;
        }

        return path;
    }

    /// <summary>A collector's file with this many events, written as the collector writes and closed cleanly.</summary>
    private static void Collected(string path, int events)
    {
        using (var store = SqliteEventStore.OpenForWriting(path))
        {
            var batch = new List<CollectedEvent>();
            for (var i = 0; i < events; i++)
            {
                batch.Add(EnvelopeDecoder.Decode(Envelopes.Game(new AnalyticsEventLevelUp { level = i + 2 }, "dev", 1, i), out _)!);
            }

            store.AddBatch(batch, DateTimeOffset.UtcNow, new HashSet<Guid>());
        }

        // Pooled connections can keep the file open after the store is disposed; clearing them
        // closes it before callers edit, cut or hash it.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Hashes the contents of a regular file. Anything else gets a fixed text, because reading a
    /// FIFO could block and /dev/zero has no end; for those, equal fingerprints show only that the
    /// path is still no regular file.
    /// </summary>
    private static string Fingerprint(string path)
    {
        return Rumbo.Engine.Files.BoundedFile.KindOf(path) == Rumbo.Engine.Files.FileKind.Regular
            ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))
            : "not a regular file";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
