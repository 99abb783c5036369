/*
 * Starts a separate writer process again and again, kills it after a random delay and accepts only
 * the newest or the previous record as the result. The trials run in parallel through KillTrial,
 * each in a directory of its own, and share only the failure list and the outcome counters. The
 * second test damages records on purpose, to show that the check behind the trials can tell a bad
 * record from a whole one.
 */
using System.Collections.Concurrent;
using Rumbo.PrefsWriter.Shared;

namespace Rumbo.Engine.Tests.Persistence;

/// <summary>
/// Kills a process in the middle of its saves and checks what it left. The writer saves a self-checking
/// record as fast as it can; whatever instant the SIGKILL lands, the store must open to one whole record.
/// </summary>
public sealed class PreferenceDurabilityTests : IDisposable
{
    private const int TRIALS = 64;

    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    [Fact]
    public void A_writer_killed_at_a_random_moment_always_leaves_a_whole_record()
    {
        var writer = WriterDll();
        var host = KillTrial.DotnetHost();
        var seed = Environment.TickCount;
        var failures = new ConcurrentBag<string>();
        // One counter for each outcome, indexed by the enum's number, so the enum's values must
        // run from 0 without gaps.
        var outcomes = new int[Enum.GetValues<TrialOutcome>().Length];

        // At least two and at most eight trials run at once, whatever the number of processors.
        Parallel.For(0, TRIALS, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) }, trial =>
        {
            var random = new Random(HashCode.Combine(seed, trial));
            // The upper bound is exclusive, so the delay is 1,000 to 20,000 microseconds, or 1 to
            // 20 ms.
            var killAfter = TimeSpan.FromMicroseconds(random.Next(1_000, 20_001));
            var directory = Path.Combine(_directory.Path, $"trial-{trial}");
            var outcome = KillTrial.Run(host, writer, directory, killAfter, out var detail);
            // Trials on several threads share this array, and a plain increment could lose a
            // count.
            Interlocked.Increment(ref outcomes[(int)outcome]);
            if (outcome is not (TrialOutcome.Newest or TrialOutcome.Previous))
            {
                failures.Add($"trial {trial}, killed after {killAfter.TotalMilliseconds} ms: {outcome}: {detail}");
            }
        });

        Assert.True(failures.IsEmpty, $"seed {seed}:\n{string.Join("\n", failures)}");
        Assert.Equal(TRIALS, outcomes[(int)TrialOutcome.Newest] + outcomes[(int)TrialOutcome.Previous]);
    }

    [Fact]
    public void The_check_rejects_a_record_mixed_from_two_saves()
    {
        var store = Rumbo.Engine.Persistence.PreferenceStore.Open(_directory.Path);
        WriterRecord.Write(store, 41);
        Assert.True(WriterRecord.TryCheck(store, out var n, out _));
        Assert.Equal(41, n);

        // Only the count moves to 42 while the record's text still belongs to 41, like a store
        // holding parts of two saves.
        store.SetInt(WriterRecord.COUNT_KEY, 42);
        Assert.False(WriterRecord.TryCheck(store, out _, out _));

        WriterRecord.Write(store, 42);
        // The line above makes the record whole again, so the missing last character is its only
        // flaw.
        store.SetString(WriterRecord.RECORD_KEY, WriterRecord.Build(42)[..^1]);
        Assert.False(WriterRecord.TryCheck(store, out _, out _));
    }

    // The writer is built beside this assembly by the project reference; its output mirrors ours.
    private static string WriterDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folders of the output path name the framework and the configuration, so a
        // Release test run looks for the Release writer.
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var root = output;
        // Climbs until a folder holds the solution file; at the top of the drive Parent is null,
        // which ends the loop and fails the assertion below.
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Rumbo.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var dll = Path.Combine(root.FullName, "tools", "Rumbo.PrefsWriter", "bin", configuration, framework, "Rumbo.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"the preferences writer was not built at {dll}");
        return dll;
    }
}
