using BenchmarkDotNet.Attributes;
using Rumbo.Economy;

namespace Rumbo.Bench;

/// <summary>
/// The revenue of one crush, which walks every level of the product with one power per step and is asked
/// for on every crush and every panel refresh, at the first level, at the first look change and at the cap.
/// </summary>
[MemoryDiagnoser]
public class EconomyBenchmarks
{
    private readonly EconomyData _economy = new(new List<PlayerLevel> { new() { Requirement = 10 } });
    private float _sink;

    [Benchmark(Description = "GetItemRevenue at level 1")]
    public void RevenueLevel1() => _sink += _economy.GetItemRevenue(1, 3);

    [Benchmark(Description = "GetItemRevenue at level 50")]
    public void RevenueLevel50() => _sink += _economy.GetItemRevenue(50, 3);

    [Benchmark(Description = "GetItemRevenue at level 150")]
    public void RevenueLevel150() => _sink += _economy.GetItemRevenue(150, 3);

    /// <summary>Keeps the results alive so the calls are not optimised away.</summary>
    public float Sink => _sink;
}
