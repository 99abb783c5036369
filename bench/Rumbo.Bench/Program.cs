using BenchmarkDotNet.Running;
using Rumbo.Bench;

// "--quick [filter] [--calls N]" measures in this process; "--long-run [minutes] [--runs N] [--quiet]" watches a
// long autoplay for growth, fresh and warm; "--alloc-probe [minutes] [--types] [--frames]" shares out what quiet
// autoplay frames allocate, "--alloc-probe --late [frames] [--types]" what late-game frames allocate; "--window [--frames N]
// [--msaa] [--profile] ..." times frames in a real window; anything else goes to BenchmarkDotNet.
if (args.Length > 1 && args[0] == "--alloc-probe" && args[1] == "--late")
{
    var frames = args.Length > 2 && int.TryParse(args[2], out var f) && f > 0 ? f : 3600;
    return AllocationProbe.RunLate(frames, args.Contains("--types"));
}

if (args.Length > 0 && args[0] == "--alloc-probe")
{
    var minutes = 10f;
    if (args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0)
    {
        minutes = m;
    }

    var record = Array.IndexOf(args, "--record") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    return AllocationProbe.Run(minutes, args.Contains("--types"), args.Contains("--frames"), record);
}

if (args.Length > 0 && args[0] == "--long-run")
{
    var minutes = 60f;
    var runs = 1;
    for (var i = 1; i < args.Length; i++)
    {
        if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0)
        {
            runs = n;
            i++;
        }
        else if (float.TryParse(args[i], System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0)
        {
            minutes = m;
        }
    }

    return LongRunProbe.Run(minutes, runs, args.Contains("--quiet"));
}

if (args.Length > 0 && args[0] == "--window")
{
    return WindowBenchmarks.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--quick")
{
    string? filter = null;
    var calls = 3000;
    for (var i = 1; i < args.Length; i++)
    {
        if (args[i] == "--calls" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0)
        {
            calls = n;
            i++;
        }
        else
        {
            filter = args[i];
        }
    }

    return QuickHarness.Run(filter, calls);
}

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
return 0;
