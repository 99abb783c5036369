using BenchmarkDotNet.Running;
using Rumbo.Bench;

// "--quick [filter] [--calls N]" measures in this process; anything else goes to BenchmarkDotNet.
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
