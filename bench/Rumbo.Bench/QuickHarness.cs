using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Bench;

/// <summary>
/// A fast look at every benchmark in this assembly without BenchmarkDotNet's many processes: set up, warm up,
/// then time a run of calls and count the bytes they allocate on this thread. Good for a quick check of a
/// change; the BenchmarkDotNet run is the figure to report.
/// </summary>
public static class QuickHarness
{
    private const int WARMUP_CALLS = 300;
    // Long enough for the runtime to replace the first, quick compilation with optimised code.
    private const double WARMUP_SECONDS = 1.0;
    private const double MAX_SECONDS = 3.0;

    public static int Run(string? filter, int calls)
    {
        // What a benchmark's scene logs is not its result, and writing it would be timed too.
        EngineLog.WriteToConsole = false;
        var found = 0;
        Console.WriteLine($"{"Benchmark",-60} {"ns/call",12} {"bytes/call",12} {"calls",8}");
        foreach (var type in typeof(QuickHarness).Assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract)
            {
                continue;
            }

            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                var benchmark = method.GetCustomAttribute<BenchmarkAttribute>();
                if (benchmark == null)
                {
                    continue;
                }

                var name = $"{type.Name}.{method.Name}";
                if (filter != null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                found++;
                Measure(type, method, benchmark.Description ?? name, calls);
            }
        }

        if (found == 0)
        {
            Console.Error.WriteLine(filter == null ? "No benchmarks found." : $"No benchmark matches '{filter}'.");
            return 1;
        }

        return 0;
    }

    private static void Measure(Type type, MethodInfo method, string name, int calls)
    {
        if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
        {
            Console.WriteLine($"{name,-60} skipped: the quick harness runs only void methods without arguments");
            return;
        }

        var instance = Activator.CreateInstance(type)!;
        Invoke<GlobalSetupAttribute>(type, instance);
        try
        {
            var call = method.CreateDelegate<Action>(instance);
            var warmup = Stopwatch.StartNew();
            for (var i = 0; i < WARMUP_CALLS || warmup.Elapsed.TotalSeconds < WARMUP_SECONDS; i++)
            {
                call();
            }

            var watch = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var done = 0;
            while (done < calls && watch.Elapsed.TotalSeconds < MAX_SECONDS)
            {
                call();
                done++;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();
            var nanoseconds = watch.Elapsed.TotalMilliseconds * 1e6 / done;
            Console.WriteLine($"{name,-60} {nanoseconds,12:N0} {(double)allocated / done,12:N1} {done,8}");
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, instance);
        }
    }

    private static void Invoke<TAttribute>(Type type, object instance) where TAttribute : Attribute
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetCustomAttribute<TAttribute>() != null)
            {
                method.Invoke(instance, null);
            }
        }
    }
}
