using System.Diagnostics.Tracing;
using Rumbo.Engine;

namespace Rumbo.Bench;

/// <summary>
/// Finds what allocates in quiet frames: runs autoplay headless from a new game, shares out each frame's
/// allocated bytes among the steps that ran (component calls, frame-task routines, systems), and keeps the
/// shares of the frames without spawn, crush, purchase or collection apart from the others. With
/// <c>--types</c> it also samples the runtime's allocation ticks (about one per 100 KB allocated) and counts
/// them by type, over the whole run.
/// </summary>
/// <remarks>
/// Run it as <c>Rumbo.Bench --alloc-probe [MINUTES] [--types] [--frames] [--record FILE]</c>; <c>--record</c>
/// records the run to the file meanwhile, to see what recording costs; <c>--frames</c> lists the first
/// thousand quiet frames that allocated, with their steps. The shares are exact; what a step calls into (an event raised,
/// a tween started) counts for the step, so a share names where to look rather than the line.
/// </remarks>
public static class AllocationProbe
{
    private const int TOP = 40;
    private const int LISTED_FRAMES = 1000;

    public static int Run(float minutes, bool sampleTypes, bool listFrames, string? recordPath = null)
    {
        using var ticks = sampleTypes ? new AllocationTickListener() : null;
        using var game = WorldBenchmarks.AutoplayGame.Start(minutes, recordPath);
        var observer = new StepObserver();
        var listed = 0;
        game.Allocations = (frame, bytes, quiet) =>
        {
            observer.KeepFrame(quiet);
            if (quiet && listFrames && listed < LISTED_FRAMES)
            {
                listed++;
                Console.WriteLine($"quiet frame {frame}: {bytes} B: {observer.DescribeFrame()}");
            }
        };
        game.Host.StepObserver = observer;
        var result = game.RunToEnd();
        game.Host.StepObserver = null;

        Console.WriteLine(result);
        Console.WriteLine($"{(double)result.QuietBytes / Math.Max(1, result.QuietFrames):F1} bytes per quiet frame; "
            + $"{observer.Quiet.Frames} quiet frames and {observer.Busy.Frames} busy frames allocated");
        Print("Quiet frames: bytes by step", observer.Quiet);
        Print("Busy frames (spawn, crush, purchase, collection, advert event, or the frame after one): bytes by step", observer.Busy);

        PrintTicks(ticks);
        return 0;
    }

    private static void PrintTicks(AllocationTickListener? ticks)
    {
        if (ticks == null)
        {
            return;
        }

        Console.WriteLine();
        Console.WriteLine($"{"Allocation ticks by type (whole run)",-100} {"ticks",10}");
        foreach (var (type, count) in ticks.Counts.OrderByDescending(c => c.Value).Take(TOP))
        {
            Console.WriteLine($"{type,-100} {count,10}");
        }
    }

    /// <summary>
    /// The late game (<see cref="LateGame"/>) for <paramref name="frames"/> frames: every frame there spawns or
    /// crushes, so all of them are shared out together.
    /// </summary>
    public static int RunLate(int frames, bool sampleTypes = false)
    {
        using var ticks = sampleTypes ? new AllocationTickListener() : null;
        var bench = new LateGameBenchmarks();
        bench.Setup();
        try
        {
            var host = bench.Host!;
            var observer = new StepObserver();
            host.StepObserver = observer;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                host.RunFrame();
                observer.KeepFrame(quiet: false);
            }

            host.StepObserver = null;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"Late game: {frames} frames, {(double)bytes / frames:F1} bytes per frame; {LateGame.Describe(host)}");
            Print("Late-game frames: bytes by step", observer.Busy);
            PrintTicks(ticks);
        }
        finally
        {
            bench.Cleanup();
        }

        return 0;
    }

    private static void Print(string title, Table table)
    {
        Console.WriteLine();
        Console.WriteLine($"{title,-100} {"bytes",10} {"frames",7}");
        foreach (var (key, share) in table.Shares.OrderByDescending(s => s.Value.Bytes).Take(TOP))
        {
            Console.WriteLine($"{key,-100} {share.Bytes,10} {share.Frames,7}");
        }
    }

    private sealed class Table
    {
        public Dictionary<string, Share> Shares { get; } = new();

        public int Frames { get; set; }
    }

    private sealed class Share
    {
        public long Bytes;
        public int Frames;
        public int LastFrame = -1;
    }

    /// <summary>
    /// Keeps this frame's allocating steps in a fixed buffer (so recording allocates nothing), and folds them
    /// into the totals only when the frame turns out quiet. Its own bookkeeping is read off before the next step.
    /// </summary>
    private sealed class StepObserver : IFrameStepObserver
    {
        private readonly (FrameStep Step, object? Owner, long Bytes)[] _frame = new (FrameStep, object?, long)[4096];
        private int _count;
        private long _last;

        public Table Quiet { get; } = new();

        public Table Busy { get; } = new();

        public void Stepped(FrameStep step, object? owner)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (step == FrameStep.FrameBegun)
            {
                _count = 0;
            }
            else if (now != _last && _count < _frame.Length)
            {
                _frame[_count++] = (step, owner, now - _last);
            }

            _last = GC.GetAllocatedBytesForCurrentThread();
        }

        public void KeepFrame(bool quiet)
        {
            var table = quiet ? Quiet : Busy;
            table.Frames++;
            for (var i = 0; i < _count; i++)
            {
                var (step, owner, bytes) = _frame[i];
                var key = Key(step, owner);
                if (!table.Shares.TryGetValue(key, out var share))
                {
                    share = new Share();
                    table.Shares[key] = share;
                }

                share.Bytes += bytes;
                if (share.LastFrame != table.Frames)
                {
                    share.LastFrame = table.Frames;
                    share.Frames++;
                }
            }
        }

        public string DescribeFrame()
        {
            var parts = new List<string>();
            for (var i = 0; i < _count; i++)
            {
                parts.Add($"{Key(_frame[i].Step, _frame[i].Owner)} {_frame[i].Bytes}");
            }

            return string.Join("; ", parts);
        }

        private static string Key(FrameStep step, object? owner) =>
            owner == null ? step.ToString() : $"{step} {owner.GetType().FullName}";
    }

    /// <summary>Counts the runtime's allocation-tick samples by the type each one fell on.</summary>
    private sealed class AllocationTickListener : EventListener
    {
        private const string RUNTIME = "Microsoft-Windows-DotNETRuntime";
        private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
        private readonly object _gate = new();

        public Dictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == RUNTIME)
            {
                EnableEvents(source, EventLevel.Verbose, GC_KEYWORD);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null)
            {
                return;
            }

            var index = e.PayloadNames.IndexOf("TypeName");
            var type = index >= 0 ? e.Payload?[index] as string ?? "?" : "?";
            lock (_gate)
            {
                Counts[type] = Counts.GetValueOrDefault(type) + 1;
            }
        }
    }
}
