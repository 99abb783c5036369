/*
 * Parses the collector's arguments and runs one of two modes. Run parses, then picks Summarise
 * when --summary is present and Collect otherwise; parse and validation errors are reported by the
 * command-line library instead of reaching either. Collecting opens a store, puts an EventIntake
 * over it and a CollectorServer over that, optionally adds a dashboard on the same store, and
 * prints progress until the stop token is cancelled. Shutdown goes the other way, so that the
 * store closes last. RunProcess ties the token to the process signals.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Rumbo.Collector.Dashboard;
using Rumbo.Collector.Intake;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector;

/// <summary>
/// The collector's flags and its two ways to run: collecting until stopped, or printing a summary of a store.
/// Every failure at start is one line on the error stream and a non-zero exit.
/// </summary>
public sealed class CollectorCommandLine
{
    /// <summary>
    /// The options are fields because the same object that is added to the command is later the key
    /// for reading its value from the parse result.
    /// </summary>
    private readonly Option<int> _port = new("--port")
    {
        Description = "Port to listen on.",
        HelpName = "N",
        DefaultValueFactory = _ => 8750,
    };

    private readonly Option<string> _db = new("--db")
    {
        Description = "SQLite file to store events in.",
        HelpName = "FILE",
        DefaultValueFactory = _ => "analytics.db",
    };

    private readonly Option<string?> _database = new("--database")
    {
        Description = "PostgreSQL connection string: store events there instead of in a SQLite file.",
        HelpName = "CONNECTION",
    };

    /// <summary>
    /// ZeroOrOne gives three states: absent, given without a file, and given with one. The value is
    /// null in the first two, so presence must be tested with GetResult, not with the value.
    /// </summary>
    private readonly Option<string?> _summary = new("--summary")
    {
        Description = "Print the sessions stored in FILE (or in --database, or --db) and exit.",
        HelpName = "FILE",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Option<bool> _verbose = new("--verbose")
    {
        Description = "Print one line per event as it is stored.",
    };

    private readonly Option<string?> _listen = new("--listen")
    {
        Description = "IP address to listen on instead of this machine only (e.g. 0.0.0.0 behind a load balancer).",
        HelpName = "ADDRESS",
    };

    private readonly Option<int?> _keepDays = new("--keep-days")
    {
        Description = "PostgreSQL: drop the tables of days older than this (default: keep every day).",
        HelpName = "DAYS",
    };

    private readonly Option<double> _progress = new("--progress")
    {
        Description = "Seconds between progress lines.",
        HelpName = "SECONDS",
        DefaultValueFactory = _ => 5,
    };

    private readonly Option<int> _queue = new("--queue")
    {
        Description = "Events waiting for a commit before requests are answered 503.",
        HelpName = "N",
        DefaultValueFactory = _ => 20_000,
    };

    private readonly Option<int?> _dashboardPort = new("--dashboard-port")
    {
        Description = "Also serve the dashboard (a page of charts of the stored figures) on this port of this machine.",
        HelpName = "N",
    };

    private readonly TextWriter _out;
    private readonly TextWriter _error;

    public CollectorCommandLine(TextWriter output, TextWriter error)
    {
        _out = output;
        _error = error;
        _port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 65535)
            {
                result.AddError("--port takes a port number, 1 to 65535.");
            }
        });
        _queue.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
            {
                result.AddError("--queue takes a whole number above 0.");
            }
        });
        _keepDays.Validators.Add(result =>
        {
            // Null, when the option has no value, does not match "< 1" and so passes; 0 and
            // negative numbers are refused.
            if (result.GetValueOrDefault<int?>() is < 1)
            {
                result.AddError("--keep-days takes a whole number of days above 0.");
            }
        });
        _progress.Validators.Add(result =>
        {
            // Written as what is allowed, so NaN is refused too: it fails both comparisons, while
            // a test for "<= 0" would let it through to TimeSpan.FromSeconds, which throws on it.
            if (result.GetValueOrDefault<double>() is not (> 0 and < 86_400))
            {
                result.AddError("--progress takes seconds above 0.");
            }
        });
        _dashboardPort.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1 or > 65535)
            {
                result.AddError("--dashboard-port takes a port number, 1 to 65535.");
            }
        });
        _listen.Validators.Add(result =>
        {
            // TryParse answers false for null as well, and passing here is what lets CollectAsync
            // call Parse without a catch.
            if (!IPAddress.TryParse(result.GetValueOrDefault<string?>(), out _))
            {
                result.AddError("--listen takes an IP address.");
            }
        });
        Command = new RootCommand("""
            Rumbo.Collector: receives the game's analytics events and stores them in SQLite or PostgreSQL.
            Point the game at it with RUMBO_Analytics__EventsUrl=http://127.0.0.1:8750/hp/events
            """)
        {
            _port, _db, _database, _summary, _verbose, _listen, _keepDays, _progress, _queue, _dashboardPort,
        };
        // Rules between options belong to the command, because an option's own validator looks at
        // a single value.
        Command.Validators.Add(result =>
        {
            // Only the PostgreSQL store is handed the number of days, so the flag is refused where
            // it would have no effect.
            if (result.GetResult(_keepDays) != null && result.GetResult(_database) == null)
            {
                result.AddError("--keep-days needs --database.");
            }

            // GetValue includes defaults, so --dashboard-port 8750 is refused even when --port is
            // not given.
            if (result.GetResult(_dashboardPort) != null && result.GetValue(_dashboardPort) == result.GetValue(_port))
            {
                result.AddError("--dashboard-port needs a port of its own, not the one events are posted to.");
            }
        });
    }

    public RootCommand Command { get; }

    /// <summary>Runs with these arguments until done (a summary) or stopped; answers the exit code.</summary>
    public int Run(IReadOnlyList<string> args, CancellationToken stop)
    {
        // No response files: an argument starting with '@' is a value like any other.
        var result = Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Set on each run because the action captures this call's stop token. Testing for the
        // option's result rather than its value lets a bare --summary count.
        Command.SetAction(parsed => result.GetResult(_summary) != null ? Summarise(parsed) : Collect(parsed, stop));
        return result.Invoke(new InvocationConfiguration { Output = _out, Error = _error });
    }

    private int Summarise(ParseResult parsed)
    {
        // A file named after --summary wins over --database, which wins over --db. So "--summary
        // old.db --database X" reads old.db, "--summary --database X" reads PostgreSQL, and a bare
        // "--summary" reads analytics.db.
        var file = parsed.GetValue(_summary);
        var database = parsed.GetValue(_database);
        try
        {
            using IEventStore store = file == null && database != null
                ? PostgresEventStore.OpenForReading(database)
                : SqliteEventStore.OpenForReading(file ?? parsed.GetValue(_db)!);
            var sessions = SessionSummary.Read(store, out var unreadable);
            _out.Write(SessionSummary.Format(sessions));
            // The readable sessions are already printed by now; the non-zero exit tells a script
            // that the summary is incomplete.
            if (unreadable > 0)
            {
                _error.WriteLine($"Rumbo.Collector: {unreadable} event(s) in {store.Description} have damaged properties and are left out of the summary.");
                return 1;
            }

            return 0;
        }
        catch (StoreException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidCastException or FormatException or OverflowException or InvalidOperationException)
        {
            // A file that opens but whose rows are not what the collector writes (damage, or another program's table).
            return Fail($"the store cannot be read as a collector database: {e.Message}");
        }
    }

    /// <summary>
    /// Blocks the calling thread, since the command's action is synchronous. The awaits below use
    /// ConfigureAwait(false), so none of them needs this thread to continue.
    /// </summary>
    private int Collect(ParseResult parsed, CancellationToken stop) => CollectAsync(parsed, stop).GetAwaiter().GetResult();

    private async Task<int> CollectAsync(ParseResult parsed, CancellationToken stop)
    {
        var database = parsed.GetValue(_database);
        var port = parsed.GetValue(_port);
        // Null means that no address was asked for, and the messages below then name this machine
        // only.
        var listen = parsed.GetValue(_listen) is { } address ? IPAddress.Parse(address) : null;
        IEventStore store;
        try
        {
            // Opened outside the using statement so that a failure to open becomes a one-line
            // message and exit code 1.
            store = database != null
                ? PostgresEventStore.OpenForWriting(database, parsed.GetValue(_keepDays))
                : SqliteEventStore.OpenForWriting(parsed.GetValue(_db)!);
        }
        catch (StoreException e)
        {
            return Fail(e.Message);
        }

        // The nesting sets the order of release: server first, then intake, then store. The intake
        // writes to the store and the server feeds the intake, so each must outlive the one inside
        // it. An early return from within releases them the same way.
        using (store)
        {
            var output = new CollectorOutput(_out, parsed.GetValue(_verbose));
            var intake = new EventIntake(store, output, parsed.GetValue(_queue));
            await using (intake.ConfigureAwait(false))
            {
                var server = new CollectorServer(port, intake, output, listen);
                await using (server.ConfigureAwait(false))
                {
                    try
                    {
                        await server.StartAsync().ConfigureAwait(false);
                    }
                    catch (IOException e)
                    {
                        return Fail($"cannot listen on {(listen?.ToString() ?? "localhost")}:{port}: {e.Message}");
                    }

                    DashboardServer? dashboard = null;
                    if (parsed.GetValue(_dashboardPort) is { } dashboardPort)
                    {
                        // Reads the same store object that the intake writes to. It is not in a
                        // using block, so the failed start and the normal stop each dispose it by
                        // hand.
                        dashboard = new DashboardServer(dashboardPort, store, output);
                        try
                        {
                            await dashboard.StartAsync().ConfigureAwait(false);
                        }
                        catch (IOException e)
                        {
                            await dashboard.DisposeAsync().ConfigureAwait(false);
                            // The event server is already running at this point, so it is stopped
                            // before the run is given up.
                            await server.StopAsync().ConfigureAwait(false);
                            return Fail($"cannot serve the dashboard on localhost:{dashboardPort}: {e.Message}");
                        }

                        output.Line($"Dashboard on {dashboard.Url}");
                    }

                    output.Line($"Collecting on http://{(listen?.ToString() ?? "127.0.0.1")}:{port}{CollectorServer.PATH} into {store.Description}; Ctrl+C stops.");
                    var period = TimeSpan.FromSeconds(parsed.GetValue(_progress));
                    // Each progress line gets the latest and the previous snapshot, so it can
                    // cover one period: counts of 100 and then 160 mean 60 events in that period.
                    var before = intake.Counters.Snapshot();
                    try
                    {
                        while (true)
                        {
                            // The stop token is watched only here. Cancelling it makes the delay
                            // throw, and the empty catch below is the normal way out of the
                            // endless loop.
                            await Task.Delay(period, stop).ConfigureAwait(false);
                            var now = intake.Counters.Snapshot();
                            output.Progress(now, before, period);
                            before = now;
                        }
                    }
                    catch (OperationCanceledException)
                    {
                    }

                    // Stopped while the store is still open, because the dashboard is built on it.
                    if (dashboard != null)
                    {
                        await dashboard.StopAsync().ConfigureAwait(false);
                        await dashboard.DisposeAsync().ConfigureAwait(false);
                    }

                    await server.StopAsync().ConfigureAwait(false);
                }
            }

            // Placed after the intake's block but inside the store's: the intake is disposed, so
            // its count is final, and the store can still be counted. The first figure is for this
            // run, the second for everything stored, such as 1,200 and 5,300.
            output.Line(string.Create(CultureInfo.InvariantCulture, $"Stopped; {intake.Counters.Stored:N0} event(s) stored in this run, {store.Count():N0} in {store.Description}."));
        }

        return 0;
    }

    /// <summary>
    /// Returns the exit code so that callers can write "return Fail(...)". The message may carry
    /// text from a file, a database or the system, so it is escaped before it is written.
    /// </summary>
    private int Fail(string message)
    {
        _error.WriteLine("Rumbo.Collector: " + TerminalText.Escape(message));
        return 1;
    }

    /// <summary>Stops on Ctrl+C or a polite kill, with the last batch committed and the store closed.</summary>
    public static int RunProcess(string[] args)
    {
        // Declared first so that it is disposed last: the signal handlers are unregistered before
        // the source they cancel goes away.
        using var stop = new CancellationTokenSource();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return new CollectorCommandLine(Console.Out, Console.Error).Run(args, stop.Token);

        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process at once and skip
            // the orderly shutdown in CollectAsync.
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
