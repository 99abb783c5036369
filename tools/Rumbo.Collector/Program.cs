/*
 * Reads the flags, then does one of two jobs. With --summary it opens the given store, prints its
 * sessions and exits; otherwise it opens the store, starts a CollectorServer on it and serves
 * until a signal cancels the token. The exit code is 0 for success or help, 1 when the summary
 * file is missing or the port can't be listened on, and 2 for a bad command line.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Rumbo.Collector;

// A local analytics collector for makers: run it, point the game at it with RUMBO_Analytics__EventsUrl, and
// watch the events arrive; they are kept in a SQLite file that --summary reads back.
const string USAGE = """
    Rumbo.Collector: receives the game's analytics events on this machine and stores them in SQLite.

      --port N          port on 127.0.0.1 to listen on (default 8750)
      --db FILE         SQLite file to store events in (default analytics.db)
      --summary FILE    print the sessions stored in FILE (lengths, levels reached, advert counts) and exit
      --help            this text

    Point the game at it with:  RUMBO_Analytics__EventsUrl=http://127.0.0.1:8750/hp/events
    """;

var port = 8750;
var db = "analytics.db";
string? summary = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then goes to the next flag. The next argument
    // is taken whatever it looks like: in "--db --port" the file is named --port.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--port":
                var text = Value();
                // NumberStyles.None takes digits alone, so "+80", "-1" and " 80" are refused
                // before the range is tested.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                {
                    throw new ArgumentException($"--port {text} is not a port number (1 to 65535)");
                }

                break;
            case "--db":
                db = Value();
                break;
            case "--summary":
                summary = Value();
                break;
            case "--help" or "-h":
                Console.WriteLine(USAGE);
                return 0;
            default:
                throw new ArgumentException($"unknown flag {args[i]}");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"Rumbo.Collector: {e.Message}\n\n{USAGE}");
        return 2;
    }
}

// A summary takes precedence: --port and --db are still checked but have no effect beside it.
if (summary != null)
{
    // Opening a SQLite database that isn't there would create it, and a mistyped name would show
    // up as an empty summary.
    if (!File.Exists(summary))
    {
        Console.Error.WriteLine($"Rumbo.Collector: no such file {summary}");
        return 1;
    }

    using var store = new EventStore(summary);
    Console.Write(SessionSummary.Format(SessionSummary.Read(store)));
    return 0;
}

// Disposal runs in reverse order, so the listener closes before the store it writes to.
using (var store = new EventStore(db))
using (var server = new CollectorServer(port, store, Console.Out))
{
    try
    {
        server.Start();
    }
    catch (System.Net.HttpListenerException e)
    {
        Console.Error.WriteLine($"Rumbo.Collector: cannot listen on 127.0.0.1:{port}: {e.Message}");
        return 1;
    }

    // Ctrl+C and a polite kill both stop it cleanly, with the store closed.
    using var stop = new CancellationTokenSource();
    // Both registrations are declared after the token source and so are disposed before it; a late
    // signal can't reach a disposed source through them.
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

    void Stop(PosixSignalContext context)
    {
        // Tells the runtime not to end the process itself, which leaves time for RunAsync to
        // return and the lines after it to run.
        context.Cancel = true;
        stop.Cancel();
    }

    Console.WriteLine($"Collecting on {server.Url} into {Path.GetFullPath(db)}; Ctrl+C stops.");
    await server.RunAsync(stop.Token);
    // Counts the whole file, events from earlier runs included.
    Console.WriteLine($"Stopped; {store.Count()} event(s) stored in {db}.");
}

return 0;
