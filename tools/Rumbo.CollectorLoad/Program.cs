/*
 * Turns the command line into LoadOptions, runs one LoadRun to its end and prints the result. With
 * --db or --database it then opens that store and compares its rows with the acknowledged guids.
 * The action's exit code is 0 when no check was asked for or the check passes, 1 when it fails,
 * and 2 for an unusable address or store.
 */
using System.CommandLine;
using System.Globalization;
using Rumbo.Collector.Stores;
using Rumbo.CollectorLoad;

// Posts the game's analytics bodies to a collector on this machine from many clients at once, then prints the
// rate, the latency and the errors, and (given the collector's store) whether the store holds exactly the
// acknowledged events.
var urls = new Option<string[]>("--url")
{
    Description = "Collector address on this machine (repeatable: the clients take turns). Default http://127.0.0.1:8750/hp/events.",
    HelpName = "URL",
    AllowMultipleArgumentsPerToken = false,
};
var clients = new Option<int>("--clients") { Description = "Concurrent clients (default 200).", HelpName = "N", DefaultValueFactory = _ => 200 };
var events = new Option<int>("--events") { Description = "Unique events to send (default 200000).", HelpName = "N", DefaultValueFactory = _ => 200_000 };
var seconds = new Option<double>("--seconds") { Description = "Stop after this long at most (default 60).", HelpName = "S", DefaultValueFactory = _ => 60 };
var twice = new Option<bool>("--twice") { Description = "Post every event twice, the two copies at once from two clients." };
var db = new Option<string?>("--db") { Description = "The collector's SQLite file, to check the stored rows against the acknowledged guids.", HelpName = "FILE" };
var database = new Option<string?>("--database") { Description = "The collector's PostgreSQL connection string, for the same check.", HelpName = "CONNECTION" };
var command = new RootCommand("Rumbo.CollectorLoad: a load generator for the analytics collector.") { urls, clients, events, seconds, twice, db, database };
// An error added here keeps the action from running, so LoadRun gets at least one client and one
// event.
command.Validators.Add(result =>
{
    if (result.GetValue(clients) < 1 || result.GetValue(events) < 1 || result.GetValue(seconds) <= 0)
    {
        result.AddError("--clients, --events and --seconds take numbers above 0.");
    }
});
command.SetAction(parsed =>
{
    // Covers both a null and an empty list when no --url is given.
    var targets = parsed.GetValue(urls) is { Length: > 0 } given ? given : ["http://127.0.0.1:8750/hp/events"];
    LoadRun run;
    // A malformed address fails in Uri and one off this machine in LoadRun's constructor, both
    // before anything is posted.
    try
    {
        run = new LoadRun(new LoadOptions([.. targets.Select(t => new Uri(t))], parsed.GetValue(clients), parsed.GetValue(events),
            TimeSpan.FromSeconds(parsed.GetValue(seconds)), parsed.GetValue(twice)));
    }
    catch (Exception e) when (e is ArgumentException or UriFormatException)
    {
        Console.Error.WriteLine("Rumbo.CollectorLoad: " + e.Message);
        return 2;
    }

    var result = run.RunAsync().GetAwaiter().GetResult();
    Console.Write(result.Describe());
    var file = parsed.GetValue(db);
    var connection = parsed.GetValue(database);
    // Failed posts show in the printed errors but do not change the exit code.
    if (file == null && connection == null)
    {
        return 0;
    }

    // PostgreSQL wins when both stores are given; otherwise the file is known to be non-null.
    try
    {
        using IEventStore store = connection != null ? PostgresEventStore.OpenForReading(connection) : SqliteEventStore.OpenForReading(file!);
        var check = result.Check(store);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store: {check.Rows:N0} rows, {check.DistinctGuids:N0} distinct guids; rows equal unique guids: {(check.RowsAreUnique ? "yes" : "NO")}; acknowledged but not stored: {check.MissingAcknowledged:N0}"));
        // 1,001 rows with 1,000 distinct guids give 1. Rows that were stored but never
        // acknowledged do not fail the check.
        return check.RowsAreUnique && check.MissingAcknowledged == 0 ? 0 : 1;
    }
    catch (StoreException e)
    {
        Console.Error.WriteLine("Rumbo.CollectorLoad: " + e.Message);
        return 2;
    }
});
// With no replacer, an argument starting with @ is taken literally, not read as a response file.
return command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null }).Invoke();
