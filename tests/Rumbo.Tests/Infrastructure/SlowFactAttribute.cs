using System.Diagnostics;
using System.Reflection;

namespace Rumbo.Tests.Infrastructure;

/// <summary>
/// A test of many game hours: it runs where the game's code is optimised (a Release build, as CI runs it) or
/// when RUMBO_SLOW_TESTS=1 asks for it; otherwise it is skipped with the way to run it.
/// </summary>
public sealed class SlowFactAttribute : FactAttribute
{
    public const string CATEGORY = "Slow";

    public SlowFactAttribute()
    {
        if (!IsOptimised && Environment.GetEnvironmentVariable("RUMBO_SLOW_TESTS") != "1")
        {
            Skip = "Minutes of game play, for an optimised build: dotnet test tests/Rumbo.Tests -c Release --filter Category=Slow (or set RUMBO_SLOW_TESTS=1).";
        }
    }

    private static bool IsOptimised =>
        typeof(Rumbo.Model.DAL).Assembly.GetCustomAttribute<DebuggableAttribute>() is not { IsJITOptimizerDisabled: true };
}
