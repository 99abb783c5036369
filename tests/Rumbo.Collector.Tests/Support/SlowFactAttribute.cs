using System.Diagnostics;
using System.Reflection;

namespace Rumbo.Collector.Tests.Support;

/// <summary>
/// A measurement over a large store: it runs on optimised code (a Release build) or when RUMBO_SLOW_TESTS=1 asks
/// for it; otherwise it is skipped with the way to run it.
/// </summary>
public sealed class SlowFactAttribute : FactAttribute
{
    public const string CATEGORY = "Slow";

    public SlowFactAttribute(bool postgres = false)
    {
        if (!IsOptimised && Environment.GetEnvironmentVariable("RUMBO_SLOW_TESTS") != "1")
        {
            Skip = "A million events, for an optimised build: dotnet test tests/Rumbo.Collector.Tests -c Release --filter Category=Slow (or set RUMBO_SLOW_TESTS=1).";
        }
        else if (postgres && PostgresDatabase.Server == null)
        {
            Skip = $"needs a PostgreSQL server: set {PostgresDatabase.VARIABLE} to its connection string (.ci/run starts a throw-away one)";
        }
    }

    private static bool IsOptimised =>
        typeof(CollectorCommandLine).Assembly.GetCustomAttribute<DebuggableAttribute>() is not { IsJITOptimizerDisabled: true };
}
