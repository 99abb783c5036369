using System.Diagnostics;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;

namespace Rumbo.Bench;

/// <summary>
/// Watches a long headless autoplay for growth: once a game minute it prints the wall time of that minute (as
/// microseconds per frame), the live managed heap after a full collection, and the roots and nodes of every
/// loaded scene. With <c>--runs N</c> it plays the same length N times in this one process, so the first run
/// shows a fresh process (code still in its first JIT tier) and the later ones a warm one.
/// </summary>
/// <remarks>Run it as <c>Rumbo.Bench --long-run [MINUTES] [--runs N] [--quiet]</c>; <c>--quiet</c> prints only each run's total.</remarks>
public static class LongRunProbe
{
    private const int FRAMES_PER_MINUTE = 60 * 60;

    public static int Run(float minutes, int runs, bool quiet)
    {
        var process = Stopwatch.StartNew();
        for (var run = 1; run <= runs; run++)
        {
            var total = Stopwatch.StartNew();
            using var game = WorldBenchmarks.AutoplayGame.Start(minutes);
            var boot = total.Elapsed.TotalSeconds;
            var frames = 0;
            var minute = Stopwatch.StartNew();
            var play = Stopwatch.StartNew();
            while (!game.Session.IsFinished && !game.Host.QuitRequested)
            {
                game.Host.RunFrame();
                frames++;
                if (!quiet && frames % FRAMES_PER_MINUTE == 0)
                {
                    var perFrame = minute.Elapsed.TotalMicroseconds / FRAMES_PER_MINUTE;
                    play.Stop();
                    var (roots, nodes) = Count(game.Host);
                    var heap = GC.GetTotalMemory(forceFullCollection: true);
                    Console.WriteLine($"run {run} minute {frames / FRAMES_PER_MINUTE,3}: {perFrame,8:F1} us/frame, "
                        + $"heap {heap / 1024.0 / 1024.0,7:F2} MB, {roots,6} roots, {nodes,6} nodes");
                    play.Start();
                    minute.Restart();
                }
            }

            play.Stop();
            Console.WriteLine($"run {run}: {frames} frames in {play.Elapsed.TotalSeconds:F2} s of play "
                + $"({play.Elapsed.TotalMicroseconds / Math.Max(1, frames):F1} us/frame), boot {boot:F2} s, "
                + $"process at {process.Elapsed.TotalSeconds:F2} s");
        }

        return 0;
    }

    /// <summary>Root nodes and all nodes of every loaded scene and of the kept-across-loads one.</summary>
    public static (int Roots, int Nodes) Count(GameHost host)
    {
        var roots = 0;
        var nodes = 0;
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            Add(scene, ref roots, ref nodes);
        }

        Add(host.Scenes.Persistent, ref roots, ref nodes);
        return (roots, nodes);
    }

    private static void Add(Scene scene, ref int roots, ref int nodes)
    {
        roots += scene.RootNodes.Count;
        foreach (var root in scene.RootNodes)
        {
            nodes += CountTree(root);
        }
    }

    private static int CountTree(Node node)
    {
        var count = 1;
        foreach (var child in node.Children)
        {
            count += CountTree(child);
        }

        return count;
    }
}
