using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rumbo.CrushableLooks;
using Rumbo.Crushables;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Engine;

namespace Rumbo.Bench;

/// <summary>
/// One crush value handed to a deforming crushable of the shipped looks (1,000 to 2,500 vertices) with the wheel
/// pressing into it, per variant, and to twenty of them at once as on a busy road. Every call recomputes every
/// vertex from its rest position; none should allocate.
/// </summary>
[MemoryDiagnoser]
public class CrushableBenchmarks
{
    private const float WHEEL_RADIUS = 0.8f;

    private readonly Dictionary<string, BaseCrushable> _byId = new();
    private readonly List<BaseCrushable> _road = new();
    private GameHost? _host;
    private Node? _wheel;
    private int _call;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var data = Path.Combine(AppContext.BaseDirectory, "data");
        var content = ContentLoader.Load(data);
        var library = CrushableLibrary.Load(content);
        _wheel = new Node("Wheel") { Position = new Vector3(0.3f, WHEEL_RADIUS, 0f) };
        string[] ids = ["teddy_pink", "duck_yellow", "duck_king", "cupcake_tower", "jelly_rainbow"];
        foreach (var id in ids)
        {
            _byId[id] = Spawn(library, id, 0f);
        }

        for (var i = 0; i < 20; i++)
        {
            _road.Add(Spawn(library, ids[i % ids.Length], 0f));
        }

        _host.RunFrames(2);
        for (var i = 0; i < 50; i++)
        {
            Press();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "Squash (teddy, 2,352 vertices)")]
    public void Squash() => _byId["teddy_pink"].SetCrush(Value());

    [Benchmark(Description = "Inflate and pop, pressed (duck, 1,394 vertices)")]
    public void InflatePop() => _byId["duck_yellow"].SetCrush(Value());

    [Benchmark(Description = "Inflate, pressed (duck king, 1,964 vertices)")]
    public void VertexInflate() => _byId["duck_king"].SetCrush(Value());

    [Benchmark(Description = "Wrap (cupcake tower, 1,394 vertices)")]
    public void Criple() => _byId["cupcake_tower"].SetCrush(Value());

    [Benchmark(Description = "Wobble (rainbow jelly, 866 vertices)")]
    public void Distortion() => _byId["jelly_rainbow"].SetCrush(Value());

    [Benchmark(Description = "Twenty deforming crushables, one value each")]
    public void Road() => Press();

    private void Press()
    {
        var value = Value();
        for (var i = 0; i < _road.Count; i++)
        {
            _road[i].SetCrush(value);
        }
    }

    // Around the car being level with the crushable, where the wheel presses deepest.
    private float Value() => -0.2f + (0.001f * (_call++ % 200));

    private BaseCrushable Spawn(CrushableLibrary library, string id, float x)
    {
        var crushable = Node.Instantiate(library.Get(id)!.Node).GetComponent<BaseCrushable>()!;
        crushable.Node.LocalPosition = new Vector3(x, 0f, 0f);
        crushable.WheelNode = _wheel;
        crushable.Initialize(new CarConfig { Radius = WHEEL_RADIUS }, 1f, new ProductDefinition { Id = id });
        if (crushable is InflatePopCrushable pop)
        {
            // Held pressed: a pop would end the deformation the benchmark measures.
            pop._inflate.AtSquashBack = 2f;
            pop._isManualCollect = true;
        }

        return crushable;
    }
}
