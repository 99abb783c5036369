using System.Diagnostics;
using System.Globalization;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.PrefsWriter.Shared;

// Three modes:
//   <directory>                 write growing records into the store there, forever (until killed)
//   --check <directory>         open the store there and check that it holds one whole record
//   --loop <count> [options]    run the kill-and-check trial <count> times and print the tally
//        --parallel <n>         trials at a time (default: the processor count)
//        --seed <n>             seed of the kill moments (default: from the clock)
//        --work <directory>     where the trial directories go (default: a new temporary directory)
return args switch
{
    ["--check", var directory] => Check(directory),
    ["--loop", var count, .. var options] => Loop(count, options),
    [var directory] when !directory.StartsWith("--", StringComparison.Ordinal) => Write(directory),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Rumbo.PrefsWriter <directory> | --check <directory> | --loop <count> [--parallel <n>] [--seed <n>] [--work <directory>]");
    return 2;
}

static int Write(string directory)
{
    var store = PreferenceStore.Open(directory);

    // Continuing from what is stored lets a writer be restarted on the same directory.
    var n = Math.Max(store.GetInt(WriterRecord.COUNT_KEY, -1), -1) + 1;
    WriterRecord.Write(store, n);
    store.Save();
    if (store.HasUnsavedChanges)
    {
        Console.Error.WriteLine("the first save failed");
        return 1;
    }

    Console.Out.WriteLine(KillTrial.READY_LINE);
    Console.Out.Flush();
    while (true)
    {
        n++;
        WriterRecord.Write(store, n);
        store.Save();
    }
}

static int Check(string directory)
{
    var outcome = KillTrial.Check(directory, out var detail);
    Console.Out.WriteLine($"{outcome}: {detail}");
    return outcome is TrialOutcome.Newest or TrialOutcome.Previous ? 0 : 1;
}

static int Loop(string countText, string[] options)
{
    if (!int.TryParse(countText, CultureInfo.InvariantCulture, out var count) || count < 1)
    {
        return Usage();
    }

    var parallel = Environment.ProcessorCount;
    var seed = Environment.TickCount;
    string? work = null;
    for (var i = 0; i + 1 < options.Length; i += 2)
    {
        switch (options[i])
        {
            case "--parallel" when int.TryParse(options[i + 1], CultureInfo.InvariantCulture, out var value) && value > 0:
                parallel = value;
                break;
            case "--seed" when int.TryParse(options[i + 1], CultureInfo.InvariantCulture, out var value):
                seed = value;
                break;
            case "--work":
                work = options[i + 1];
                break;
            default:
                return Usage();
        }
    }

    if (options.Length % 2 != 0)
    {
        return Usage();
    }

    work ??= Directory.CreateTempSubdirectory("rumbo-prefs-durability-").FullName;
    var writerDll = typeof(WriterRecord).Assembly.Location;
    var host = KillTrial.DotnetHost();
    Console.Out.WriteLine($"{count} trials, {parallel} at a time, seed {seed}, in {work}");

    // The trials' own loads log their fallbacks; the tally below says the same in one line.
    EngineLog.WriteToConsole = false;
    var tally = new int[Enum.GetValues<TrialOutcome>().Length];
    var done = 0;
    var clock = Stopwatch.StartNew();
    Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, trial =>
    {
        var random = new Random(HashCode.Combine(seed, trial));
        var killAfter = TimeSpan.FromMicroseconds(random.Next(1_000, 20_001));
        var directory = Path.Combine(work, "trial-" + trial.ToString(CultureInfo.InvariantCulture));
        var outcome = KillTrial.Run(host, writerDll, directory, killAfter, out var detail);
        Interlocked.Increment(ref tally[(int)outcome]);
        if (outcome is TrialOutcome.Newest or TrialOutcome.Previous)
        {
            Directory.Delete(directory, recursive: true);
        }
        else
        {
            Console.Out.WriteLine($"trial {trial} (killed after {killAfter.TotalMilliseconds:0.###} ms): {outcome}: {detail}; kept in {directory}");
        }

        var finished = Interlocked.Increment(ref done);
        if (finished % 500 == 0)
        {
            Console.Out.WriteLine($"{finished} trials done");
        }
    });

    var bad = tally[(int)TrialOutcome.Torn];
    var failed = tally[(int)TrialOutcome.WriterFailed];
    Console.Out.WriteLine(
        $"{count} trials in {clock.Elapsed.TotalSeconds:0.0} s: {tally[(int)TrialOutcome.Newest]} read the newest generation, " +
        $"{tally[(int)TrialOutcome.Previous]} the previous one, {failed} writers failed to start");
    Console.Out.WriteLine($"loads that were neither an old nor a new complete record: {bad}");
    if (bad == 0 && failed == 0)
    {
        Directory.Delete(work, recursive: true);
        return 0;
    }

    return 1;
}
