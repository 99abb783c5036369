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
    // Long enough for the runtime to replace the first, quick compilation with optimised code; a benchmark
    // slower than this warms up with a single call.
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
                if (filter != null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)
                    && benchmark.Description?.Contains(filter, StringComparison.OrdinalIgnoreCase) != true)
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
        if (method.GetParameters().Length != 0)
        {
            Console.WriteLine($"{name,-60} skipped: the quick harness runs only methods without arguments");
            return;
        }

        var instance = Activator.CreateInstance(type)!;
        try
        {
            Invoke<GlobalSetupAttribute>(type, instance, method);
            var call = AsAction(method, instance);
            var perCall = Find<IterationSetupAttribute>(type, method) != null || Find<IterationCleanupAttribute>(type, method) != null;
            var (nanoseconds, bytes, done) = perCall
                ? MeasureEachCall(type, method, instance, call, calls)
                : MeasureRun(call, calls);
            Console.WriteLine($"{name,-60} {nanoseconds,12:N0} {bytes,12:N1} {done,8}");
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // One benchmark that cannot run here (no display, say) does not stop the others.
            Console.WriteLine($"{name,-60} failed: {e.InnerException.Message}");
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, instance, method);
        }
    }

    private static (double Nanoseconds, double Bytes, int Calls) MeasureRun(Action call, int calls)
    {
        var warmup = Stopwatch.StartNew();
        do
        {
            call();
        }
        while (warmup.Elapsed.TotalSeconds < WARMUP_SECONDS);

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
        return (watch.Elapsed.TotalMilliseconds * 1e6 / done, (double)allocated / done, done);
    }

    // A benchmark that sets up each call (a fresh game per run) is timed call by call, without its setup.
    private static (double Nanoseconds, double Bytes, int Calls) MeasureEachCall(Type type, MethodInfo method, object instance, Action call, int calls)
    {
        var total = Stopwatch.StartNew();
        var elapsed = TimeSpan.Zero;
        long allocated = 0;
        var done = 0;
        while (done < calls && (done == 0 || total.Elapsed.TotalSeconds < MAX_SECONDS))
        {
            Invoke<IterationSetupAttribute>(type, instance, method);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            call();
            elapsed += watch.Elapsed;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Invoke<IterationCleanupAttribute>(type, instance, method);
            done++;
        }

        return (elapsed.TotalMilliseconds * 1e6 / done, (double)allocated / done, done);
    }

    // A benchmark that returns its result (so the work is not optimised away) runs through a typed delegate,
    // which neither boxes the result nor allocates per call.
    private static Action AsAction(MethodInfo method, object instance)
    {
        if (method.ReturnType == typeof(void))
        {
            return method.CreateDelegate<Action>(instance);
        }

        var wrap = typeof(QuickHarness).GetMethod(nameof(Discarding), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.ReturnType);
        var typed = method.CreateDelegate(typeof(Func<>).MakeGenericType(method.ReturnType), instance);
        return (Action)wrap.Invoke(null, [typed])!;
    }

    private static Action Discarding<T>(Func<T> call) => () => _ = call();

    private static void Invoke<TAttribute>(Type type, object instance, MethodInfo benchmark) where TAttribute : TargetedAttribute
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetCustomAttribute<TAttribute>() is { } attribute && Applies(attribute, benchmark))
            {
                method.Invoke(instance, null);
            }
        }
    }

    private static MethodInfo? Find<TAttribute>(Type type, MethodInfo benchmark) where TAttribute : TargetedAttribute
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetCustomAttribute<TAttribute>() is { } attribute && Applies(attribute, benchmark))
            {
                return method;
            }
        }

        return null;
    }

    // A setup or cleanup names the benchmarks it serves, or serves them all.
    private static bool Applies(TargetedAttribute attribute, MethodInfo benchmark) =>
        attribute.Targets is not { Length: > 0 } targets || Array.IndexOf(targets, benchmark.Name) >= 0;
}
