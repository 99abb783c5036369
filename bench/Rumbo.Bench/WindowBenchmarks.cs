/*
 * Runs the whole measurement from command line to printed report. Run boots one Game, captures two
 * baselines from its live renderer, and wraps each kind of frame in a FrameRun, which gathers
 * times and bytes over many short turns and works out its percentiles only when the report asks.
 * The order of steps matters: the baselines and screenshots need the pressed row of crushables,
 * and entering the late game gives that row up, so the late game is measured after everything
 * else. A profile, when asked for, is attached to the window only while a FrameRun is taking its
 * turn.
 */
using System.Diagnostics;
using System.Globalization;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Raylib.Rendering;

namespace Rumbo.Bench;

/// <summary>
/// The window benchmark, in one process and one real window at 540 x 960 with the frame rate uncapped:
/// (a) the engine drawing the game's world with 20 or more crushables pressed at once, (b) a baseline drawing
/// the same meshes with bare Raylib calls, (c) the whole game screen over that world. Each is timed frame by
/// frame, from the window's input to the picture shown, in rounds that take turns so a change in the machine's
/// load falls on all three alike; it prints the median and 95th percentile frame time, and for the engine's
/// runs the bytes allocated per steady frame. Needs a display: run it under xvfb-run.
/// </summary>
public static partial class WindowBenchmarks
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;
    private const int DEFAULT_FRAMES = 1200;
    private const int ROUNDS = 12;
    /// <summary>
    /// Untimed frames at the start of each turn, so that what the previous run left behind in
    /// caches and driver state does not count against the next one.
    /// </summary>
    private const int ROUND_WARMUP_FRAMES = 30;
    private const int WARMUP_FRAMES = 240;

    /// <summary>
    /// Answers the process exit code: 2 for arguments that do not parse, 1 without a display or
    /// when the game does not start, 0 once the report is printed. The measured ratios do not
    /// affect it. A road that fails to fill throws from Game.Start instead of returning a code.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("usage: --window [--frames N] [--msaa | --no-msaa] [--profile] [--wait-driver] [--screenshots DIR]");
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window benchmark draws in a window: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }

        EngineLog.WriteToConsole = false;
        var loadBefore = LoadAverage();
        // Declared before the two baselines, so it is disposed after them: they go while the
        // window they were captured from is still open.
        using var game = Game.Start(WIDTH, HEIGHT, options.Multisampling);
        if (game == null)
        {
            return 1;
        }

        var world = new FrameRun("(a) engine: world, crushables pressed", game.WorldFrame, () => game.LastFrameApart);
        var screen = new FrameRun("(c) engine: whole screen over the world", game.ScreenFrame, () => game.LastFrameApart);
        for (var i = 0; i < WARMUP_FRAMES; i++)
        {
            game.WorldFrame();
        }

        // Both counts are a snapshot taken after the warm-up's last world frame, with the canvas
        // off; they are printed much later and do not follow the scenes measured in between.
        var context = game.Window.Renderer.Context;
        var meshes = context.Renderers.Count;
        var inView = 0;
        for (var i = 0; i < meshes; i++)
        {
            inView += context.IsInView(i) ? 1 : 0;
        }

        // The upload counter is read on both sides of the first capture and the difference divided
        // by 8, which is a per-frame figure only while Capture runs the world frame 8 times. The
        // two have to change together. The division is whole, so a remainder is dropped.
        var uploadsBefore = game.Window.Renderer.Meshes.UploadedBytes;
        using var bare = Baseline.Capture(game.Window.Renderer, game.WorldFrame, inViewOnly: false);
        var engineUploads = (game.Window.Renderer.Meshes.UploadedBytes - uploadsBefore) / 8;
        // Game.Deform presses through the presser, which EnterLateGame removes; from then on it
        // does nothing, so this baseline has to be drawn before that call.
        using var bareInView = Baseline.Capture(game.Window.Renderer, game.WorldFrame, inViewOnly: true, deform: game.Deform);
        var baseline = new FrameRun("(b) baseline: same meshes, bare Raylib", bare.Frame, static () => false);
        var baselineInView = new FrameRun("(b') baseline: meshes in view, same deformation", bareInView.Frame, static () => false);
        for (var i = 0; i < WARMUP_FRAMES; i++)
        {
            bare.Frame();
            bareInView.Frame();
        }

        FrameRun[] runs = [world, baseline, baselineInView, screen];
        // Whole division, at least one frame a round: --frames 1000 gives 83 per round and 996 in
        // all, --frames 5 gives 1 per round and 12 in all. The report prints perRound * ROUNDS,
        // the number really measured.
        var perRound = Math.Max(1, options.Frames / ROUNDS);
        for (var round = 0; round < ROUNDS; round++)
        {
            foreach (var run in runs)
            {
                run.Measure(ROUND_WARMUP_FRAMES, perRound, options.Profile ? game.Window : null, options.WaitForDriver);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Window {WIDTH} x {HEIGHT}, uncapped, 4x MSAA {(options.Multisampling ? "on" : "off")}; " +
            $"{game.Crushables} crushables on the road, all pressed every frame; {perRound * ROUNDS} frames each, in {ROUNDS} rounds taking turns.");
        Console.WriteLine($"Meshes: {meshes} live, {inView} in view. Baseline (b): {bare.Meshes} meshes, {bare.Vertices:N0} vertices, " +
            $"{bare.UploadBytesPerFrame:N0} bytes of vertex data sent per frame; (b'): {bareInView.Meshes} meshes, {bareInView.Vertices:N0} vertices, " +
            $"{bareInView.UploadBytesPerFrame:N0} bytes; the engine sent {engineUploads:N0} bytes per frame.");
        // The run's own drawing threads add to the load at its end.
        Console.WriteLine($"Machine: {Environment.ProcessorCount} processors; load before the run {loadBefore}, at its end {LoadAverage()}.");
        Console.WriteLine();
        Console.WriteLine($"{"Run",-44} {"median ms",10} {"p95 ms",10} {"steady bytes/frame",19}");
        foreach (var run in runs)
        {
            var bytes = run == baseline || run == baselineInView ? "-" : run.SteadyBytesPerFrame.ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine($"{run.Name,-44} {run.Percentile(0.5),10:F2} {run.Percentile(0.95),10:F2} {bytes,19}");
        }

        foreach (var run in runs)
        {
            if (run.Apart.Frames > 0)
            {
                Console.WriteLine($"{run.Name}: {run.Apart.Frames} frames of the game's own periodic work (autosave, count restart) " +
                    $"counted apart from the bytes, {run.Apart.Bytes:N0} bytes in all.");
            }
        }

        if (options.Screenshots != null)
        {
            Directory.CreateDirectory(options.Screenshots);
            game.SaveScreenshots(options.Screenshots, bare, bareInView);
            Console.WriteLine($"Screenshots of the three kinds of frame are in {options.Screenshots}.");
        }

        // The late game last: entering it reloads the scene, and its row is no longer the pressed one.
        game.EnterLateGame();
        var late = new FrameRun("(d) late game: whole screen, ~100 live", game.LateFrame, () => game.LastFrameApart);
        // The scene has just been loaded again, so the earlier warm-up does not cover it.
        for (var i = 0; i < WARMUP_FRAMES; i++)
        {
            game.LateFrame();
        }

        // These rounds have no other run to take turns with, so a change in the machine's load
        // during them falls on the late game alone.
        for (var round = 0; round < ROUNDS; round++)
        {
            late.Measure(ROUND_WARMUP_FRAMES, perRound, options.Profile ? game.Window : null, options.WaitForDriver);
        }

        Console.WriteLine($"{late.Name,-44} {late.Percentile(0.5),10:F2} {late.Percentile(0.95),10:F2} {late.SteadyBytesPerFrame.ToString("F1", CultureInfo.InvariantCulture),19}");
        Console.WriteLine($"(d) measured after the others, on {LateGame.Describe(game.Host)}.");
        Console.WriteLine();
        // Ratios of medians: 2.10 ms for the engine against 2.00 ms for (b') prints 1.05. The
        // target is only printed, not enforced.
        Console.WriteLine($"Headline: engine world / (b'), medians: {world.Percentile(0.5) / baselineInView.Percentile(0.5):F2} (target 1.05 at most); " +
            $"against (b), which draws every live mesh with a plain squash: {world.Percentile(0.5) / baseline.Percentile(0.5):F2}.");
        if (options.Profile)
        {
            world.PrintProfile();
            screen.PrintProfile();
            late.PrintProfile();
        }


        return 0;
    }

    /// <summary>
    /// Takes the first three fields of the file, so "0.52 0.58 0.59 1/467 12345" gives the three
    /// averages. A system without that file raises an IOException subclass and gets "unknown",
    /// leaving the benchmark to run on.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]} (1, 5, 15 min)";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private sealed record Options(int Frames, bool Multisampling, bool Profile, bool WaitForDriver, string? Screenshots)
    {
        /// <summary>
        /// Reads the arguments from left to right, a later flag overriding an earlier one; null
        /// means a usage error. Multisampling starts from the window's own default, so a run
        /// without flags measures what the engine normally opens with.
        /// </summary>
        public static Options? Parse(string[] args)
        {
            var frames = DEFAULT_FRAMES;
            var multisampling = new Engine.Raylib.WindowOptions().Multisampling;
            var profile = false;
            var wait = false;
            string? screenshots = null;
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // A missing, unreadable or non-positive number fails the guard and drops to
                    // the default case, so "--frames 0" is a usage error. The extra i++ steps over
                    // the value, which would otherwise be read as an unknown flag.
                    case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                        frames = n;
                        i++;
                        break;
                    case "--screenshots" when i + 1 < args.Length:
                        screenshots = Path.GetFullPath(args[i + 1]);
                        i++;
                        break;
                    case "--msaa":
                        multisampling = true;
                        break;
                    case "--no-msaa":
                        multisampling = false;
                        break;
                    case "--profile":
                        profile = true;
                        break;
                    case "--wait-driver":
                        // Waiting is set on the profile alone, so without profiling it would have
                        // no effect.
                        profile = true;
                        wait = true;
                        break;
                    default:
                        return null;
                }
            }

            return new Options(frames, multisampling, profile, wait, screenshots);
        }
    }

    /// <summary>
    /// One kind of frame, timed frame by frame over its rounds. Every frame counts for the times; the bytes of the
    /// frames <paramref name="lastFrameApart"/> answers true for right after them are counted apart.
    /// </summary>
    private sealed class FrameRun(string name, Action frame, Func<bool> lastFrameApart)
    {
        /// <summary>
        /// Times of every measured frame over all rounds, steady or apart, in the order they ran.
        /// </summary>
        private readonly List<double> _milliseconds = new(4096);
        private readonly FrameProfile _profile = new();
        private long _steadyBytes;
        private int _steadyFrames;
        private long _apartBytes;
        private int _apartFrames;

        public string Name => name;

        /// <summary>
        /// The zero case keeps a run without steady frames from printing NaN.
        /// </summary>
        public double SteadyBytesPerFrame => _steadyFrames == 0 ? 0d : (double)_steadyBytes / _steadyFrames;

        /// <summary>Frames counted apart (autosaves, restarts of the count) and the bytes they allocated in all.</summary>
        public (int Frames, long Bytes) Apart => (_apartFrames, _apartBytes);

        /// <summary>
        /// Takes one turn and adds it to the totals, so calling it once per round builds up the
        /// full sample.
        /// </summary>
        public void Measure(int warmup, int frames, Engine.Raylib.GameWindow? profiled, bool waitForDriver)
        {
            // The profile counts the warm-up frames too: switched on here, its first use is not a measured frame.
            if (profiled != null)
            {
                _profile.WaitForDriver = waitForDriver;
                profiled.Profile = _profile;
            }

            for (var i = 0; i < warmup; i++)
            {
                frame();
            }

            // Results go into arrays made before the loop; list growth, sorting into steady and
            // apart, and trace output all wait until the last frame is done, so none of it lands
            // between measured frames.
            var times = new double[frames];
            var apart = new bool[frames];
            var bytes = new long[frames];
            for (var i = 0; i < frames; i++)
            {
                // Counts this thread's allocations only. The byte counter is read outside the
                // timed span, and the apart flag last, since it describes the frame that has just
                // run.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                apart[i] = lastFrameApart();
            }

            if (profiled != null)
            {
                profiled.Profile = null;
            }

            _milliseconds.AddRange(times);
            // Any value of the variable turns the trace on.
            if (Environment.GetEnvironmentVariable("RUMBO_BENCH_TRACE") != null)
            {
                for (var i = 0; i < frames; i++)
                {
                    if (bytes[i] > 0)
                    {
                        Console.WriteLine($"{name}: frame {i} of the round allocated {bytes[i]} bytes");
                    }
                }
            }

            for (var i = 0; i < frames; i++)
            {
                if (apart[i])
                {
                    _apartFrames++;
                    _apartBytes += bytes[i];
                }
                else
                {
                    _steadyFrames++;
                    _steadyBytes += bytes[i];
                }
            }
        }

        public double Percentile(double fraction)
        {
            // Sorts a copy and picks by rank without interpolating: of 1200 times, 0.5 takes index
            // 600 and 0.95 index 1140. The cap matters at a fraction of 1, which would give index
            // 1200, one past the end.
            var sorted = _milliseconds.ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? 0d : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
        }

        /// <summary>
        /// Has figures only if Measure was handed the window, hence Run calls it only when
        /// profiling.
        /// </summary>
        public void PrintProfile()
        {
            Console.WriteLine();
            Console.WriteLine($"{name}: average ms per frame by part{(_profile.WaitForDriver ? " (each pass waited for the driver)" : "")}");
            for (var i = 0; i < _profile.Names.Count; i++)
            {
                Console.WriteLine($"  {_profile.Names[i],-28} {_profile.Milliseconds(i),8:F3}");
            }
        }
    }
}
