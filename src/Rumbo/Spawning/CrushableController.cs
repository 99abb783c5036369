using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.TesselTools.Utils;
using Rumbo.World;

namespace Rumbo.Spawning;

/// <summary>
/// Keeps a row of the player's products on the road ahead of the car, hands the crushables near the wheel their
/// crush value every frame and reports each confirmed crush. The row is sorted by X because every crushable is
/// placed beyond the last one, so both sweeps stop at the first crushable out of reach.
/// </summary>
public sealed class CrushableController : InjectBehaviour
{
    private const int SECOND_LOOK_LEVEL = 50;
    private const int THIRD_LOOK_LEVEL = 100;
    private const float FIRST_SPAWN_X = 1f;

    // How long before the wheel can reach a crushable its loose body is let go, and the least distance for it.
    private const float RELEASE_SECONDS = 1f;
    private const float RELEASE_MARGIN = 1.5f;

    // How far past the view's edge a body left behind must be before it is held, so that the camera's shake
    // never brings a held body back into sight.
    private const float VIEW_MARGIN = 1f;

    private readonly LinkedList<BaseCrushable> _crushables = new();
    private readonly List<ProductDefinition> _candidates = new(16);
    private readonly HashSet<string> _missingLooks = new(StringComparer.Ordinal);
    private readonly CrushablePool _pool = new();
    private readonly HashSet<string> _spawnable = new(StringComparer.Ordinal);
    private readonly List<string> _retiring = new();
    private readonly Stack<LinkedListNode<BaseCrushable>> _freeListNodes = new(16);
    private float _futureDistance = 16f;
    private LinkedListNode<BaseCrushable>? _currentCrushable;

    // Where the rest pass starts: every crushable before it is held or has no loose body.
    private LinkedListNode<BaseCrushable>? _restFrom;
    private ProductDefinition? _nextCrushable;
    private Action<ProductDefinition>? _raiseProductCrushed;
    private Action<float>? _applyWheelScale;
    private bool _loaded;

    /// <summary>Raised with the product of every confirmed crush.</summary>
    public event Action<ProductDefinition>? OnProductCrushed;

    /// <summary>
    /// How far ahead of the car the row reaches, and how far behind the car a crushable survives. A longer reach
    /// set after the load fills the pools for it at once.
    /// </summary>
    public float FutureDistance
    {
        get => _futureDistance;
        set
        {
            _futureDistance = value;
            if (_loaded)
            {
                FillPools();
            }
        }
    }

    private Random? _random;

    /// <summary>The source of the random choices (placement gaps and products): the run's own unless a test gives one.</summary>
    public Random Random
    {
        get => _random ??= Host.Random;
        set => _random = value;
    }

    /// <summary>The live crushables in spawn order, which is also the order of increasing X.</summary>
    public LinkedList<BaseCrushable> Crushables => _crushables;

    /// <summary>The crushables that left the road, waiting for the next spawn of their look.</summary>
    public CrushablePool Pool => _pool;

    /// <summary>The first crushable the car has not yet passed.</summary>
    public BaseCrushable? CurrentCrushable => _currentCrushable?.Value;

    [Inject]
    private CarDriver? Car { get; set; }

    [Inject]
    private CrushableProvider? CrushableProvider { get; set; }

    [Inject]
    private DAL? DAL { get; set; }

    [Inject]
    private UpgradesModel? UpgradesModel { get; set; }

    public void Initialize()
    {
        _loaded = true;
        FillPools();
        CreateNewCrushable(FIRST_SPAWN_X);
        _currentCrushable = _crushables.First;
        if (Car != null)
        {
            _applyWheelScale ??= ApplyWheelScale;
            Car.OnWheelScaleChanged += _applyWheelScale;
        }
    }

    /// <summary>Listens to the power engine's move, after the car has moved; the amount itself is not needed.</summary>
    public void SetNextMove(float moveAmount)
    {
        CrushPass();
        ReleasePass(moveAmount);
        RestPass();
        SpawnPass();
    }

    /// <summary>Makes the product the next one on the road and places it at once.</summary>
    public void UnlockedCrushable(ProductDefinition product)
    {
        FillPools();
        _nextCrushable = product;
        CreateNewCrushable(0f);
    }

    /// <summary>
    /// Makes copies of every look the stage can spawn now (each bought product's look at its level) until the
    /// look has as many as the row can hold of it at once, so that play never copies a template. The load, a
    /// purchase and a level-up call it; a look already filled costs a lookup.
    /// </summary>
    public void FillPools()
    {
        if (DAL?.GameState == null || CrushableProvider == null)
        {
            return;
        }

        var state = DAL.GameState;
        if (state.StageIndex < 0 || state.StageIndex >= state.Stages.Count || state.StageIndex >= DAL.GameDefinition.Stages.Count)
        {
            return;
        }

        var stageState = state.Stages[state.StageIndex];
        _spawnable.Clear();
        foreach (var product in DAL.GetCurrentStageDefinition().Products)
        {
            var productState = FindState(stageState, product.Id);
            if (productState is not { IsAcquired: true }
                || CrushableProvider.GetProductContent(LookFor(product, productState.ProductLevel))?.Crushable is not { } template)
            {
                continue;
            }

            _spawnable.Add(template.Id);
            _pool.Fill(template, Node, PeakLive(template));
        }

        // A look the levels have passed never comes back in this stage; its copies would only take memory.
        _retiring.Clear();
        foreach (var id in _pool.Looks)
        {
            if (!_spawnable.Contains(id))
            {
                _retiring.Add(id);
            }
        }

        foreach (var id in _retiring)
        {
            _pool.Retire(id);
        }

        Host.MakeRoom(_pool.ReadyRoom);
    }

    /// <summary>
    /// The most crushables of the template's look the row can hold at once: all of it of that one look, packed
    /// edge to edge. Their centres lie from <see cref="FutureDistance"/> behind the car (where they leave) to the
    /// reach ahead plus the widest gap and half the look (the last one placed), and two of them are at least the
    /// look's narrowest width apart (a look turned about the vertical is narrower along the road when turned
    /// than its box's width, by as little as its depth). One more for the frame in which one has passed its end
    /// and waits to leave.
    /// </summary>
    internal int PeakLive(BaseCrushable template)
    {
        if (template.BoundsCollider == null)
        {
            return 1;
        }

        var extents = template.BoundsCollider.Bounds.Extents;
        var narrowest = extents.X + MathF.Min(extents.X, extents.Z);
        if (!(narrowest > 0f))
        {
            return 1;
        }

        var span = (2f * _futureDistance) + SpawnSpacing() + extents.X;
        return (int)MathF.Floor(span / narrowest) + 2;
    }

    public float GetResistance()
    {
        var total = 0f;
        for (var node = _crushables.First; node != null; node = node.Next)
        {
            total += node.Value.GetCurrentResistance();
        }

        return total;
    }

    protected override void OnDestroy()
    {
        if (Car != null && _applyWheelScale != null)
        {
            Car.OnWheelScaleChanged -= _applyWheelScale;
        }

        base.OnDestroy();
    }

    private void CrushPass()
    {
        if (_currentCrushable == null || Car == null)
        {
            return;
        }

        var carX = Car.XPos;
        var wheelRadius = Car.CarConfig.Radius;
        if (carX > _currentCrushable.Value.XPos)
        {
            _currentCrushable = _currentCrushable.Next;
        }

        for (var node = _currentCrushable; node != null; node = node.Next)
        {
            var crushable = node.Value;
            var reach = crushable.GetMaxCollisionDistance() + wheelRadius;
            var distance = crushable.XPos - carX;
            if (reach > distance || crushable.IsTouched)
            {
                crushable.SetCrush(((reach - distance) / reach) - 1f);
            }
            else
            {
                break;
            }
        }

        if (_currentCrushable == null)
        {
            return;
        }

        for (var node = _currentCrushable.Previous; node != null; node = node.Previous)
        {
            var crushable = node.Value;
            var reach = crushable.GetMaxCollisionDistance() + wheelRadius;
            var distance = carX - crushable.XPos;
            if (reach > distance)
            {
                crushable.SetCrush(1f - ((reach - distance) / reach));
            }
            else
            {
                break;
            }
        }
    }

    /// <summary>
    /// Lets the held bodies move once the car could reach them within <see cref="RELEASE_SECONDS"/> at this
    /// frame's speed (and never later than a unit before the wheel's reach), so each is awake and settled when
    /// the wheel arrives, as if it had never been held.
    /// </summary>
    private void ReleasePass(float moveAmount)
    {
        if (Car == null || _crushables.First == null)
        {
            return;
        }

        var carX = Car.XPos;
        var dt = Time.DeltaTime;
        var ahead = (dt > 0f ? moveAmount / dt * RELEASE_SECONDS : 0f) + RELEASE_MARGIN + (Car.CarConfig.Radius * Car.WheelScale);
        for (var node = _currentCrushable ?? _crushables.First; node != null; node = node.Next)
        {
            var crushable = node.Value;
            if (crushable.XPos - crushable.GetMaxCollisionDistance() - carX > ahead)
            {
                break;
            }

            crushable.Release();
        }
    }

    /// <summary>
    /// Holds the loose bodies that the car has left behind once they are beyond the wheel's reach and wholly out
    /// of the camera's view: the crush pass hands them nothing more, and no player sees them come to rest.
    /// </summary>
    private void RestPass()
    {
        if (Car == null)
        {
            return;
        }

        var carX = Car.XPos;
        var wheelRadius = Car.CarConfig.Radius * MathF.Max(Car.WheelScale, 1f);
        var viewX = ViewReach.LeastX(Camera.Main, Host.Screen.Height > 0 ? (float)Host.Screen.Width / Host.Screen.Height : 0f);

        // The row's front is held or has nothing to hold, and stays so until it leaves the road: the pass starts
        // past it.
        _restFrom ??= _crushables.First;
        while (_restFrom != null && _restFrom != _currentCrushable && (_restFrom.Value.IsHeld || !_restFrom.Value.HasLooseBody))
        {
            _restFrom = _restFrom.Next;
        }

        for (var node = _restFrom; node != null && node != _currentCrushable; node = node.Next)
        {
            var crushable = node.Value;
            if (crushable.IsHeld || !crushable.HasLooseBody)
            {
                continue;
            }

            var reach = crushable.GetMaxCollisionDistance();
            if (carX - crushable.XPos > reach + wheelRadius && crushable.LooseBodyX + reach + VIEW_MARGIN < viewX)
            {
                crushable.Hold();
            }
        }
    }

    private void SpawnPass()
    {
        if (Car == null)
        {
            return;
        }

        var carX = Car.XPos;
        if (SpawnEdge() - carX < _futureDistance)
        {
            CreateNewCrushable(0f);
        }

        var first = _crushables.First;
        var firstX = first?.Value.XPos ?? FIRST_SPAWN_X;
        if (first != null && carX - firstX > _futureDistance)
        {
            // The passes must never hold a node that has left the list.
            if (_currentCrushable == first)
            {
                _currentCrushable = first.Next;
            }

            if (_restFrom == first)
            {
                _restFrom = first.Next;
            }

            // Into the pool rather than destroyed: the next spawn of its look takes it out as good as new.
            _crushables.RemoveFirst();
            _pool.Return(first.Value);
            first.Value = null!;
            _freeListNodes.Push(first);
        }
    }

    /// <summary>Spawns one crushable at <paramref name="inX"/>, or beyond the last one when it is 0.</summary>
    private void CreateNewCrushable(float inX)
    {
        if (DAL?.GameState == null || Car == null || CrushableProvider == null)
        {
            return;
        }

        var x = inX;
        if (x == 0f)
        {
            x = SpawnEdge() + RandomInclusive(0f, SpawnSpacing());
        }

        var state = DAL.GameState;
        if (state.StageIndex < 0 || state.StageIndex >= state.Stages.Count || state.StageIndex >= DAL.GameDefinition.Stages.Count)
        {
            return;
        }

        var stage = DAL.GetCurrentStageDefinition();
        var stageState = state.Stages[state.StageIndex];
        _candidates.Clear();
        foreach (var product in stage.Products)
        {
            var productState = FindState(stageState, product.Id);
            if (productState is { IsAcquired: true })
            {
                _candidates.Add(product);
            }
        }

        if (_candidates.Count == 0)
        {
            return;
        }

        _currentCrushable ??= _crushables.First;
        var chosen = _nextCrushable ?? _candidates[Random.Next(_candidates.Count)];
        _nextCrushable = null;

        var level = FindState(stageState, chosen.Id)?.ProductLevel ?? 1;
        var id = LookFor(chosen, level);
        var setting = CrushableProvider.GetProductContent(id);
        if (setting?.Crushable == null)
        {
            // The spawn pass asks again every frame; the data's fault is worth one line, not one per frame.
            if (_missingLooks.Add(id))
            {
                EngineLog.Error("No crushable " + id + " to spawn for product " + chosen.Id);
            }

            return;
        }

        var crushable = _pool.Take(setting.Crushable, Node);
        if (crushable == null)
        {
            EngineLog.Error("The template of crushable " + id + " has no crushable on its node");
            return;
        }

        var copy = crushable.Node;
        copy.LocalPosition = new Vector3(x, 0f, 0f);

        if (crushable.BoundsCollider != null)
        {
            copy.Translate(new Vector3(crushable.BoundsCollider.Bounds.Extents.X, 0f, 0f));
        }

        crushable.WheelNode = Car.Wheel;
        crushable.Initialize(Car.CarConfig, Car.WheelScale, chosen);
        crushable.Hold();
        _raiseProductCrushed ??= RaiseProductCrushed;
        crushable.OnCrushed = _raiseProductCrushed;
        if (_freeListNodes.TryPop(out var listNode))
        {
            listNode.Value = crushable;
            _crushables.AddLast(listNode);
        }
        else
        {
            _crushables.AddLast(crushable);
        }
    }

    /// <summary>The crushable id a product shows at its level: the second look from 50, the third from 100.</summary>
    public static string LookFor(ProductDefinition product, int level) => level switch
    {
        < SECOND_LOOK_LEVEL => product.Crushable1,
        < THIRD_LOOK_LEVEL => product.Crushable2,
        _ => product.Crushable3,
    };

    private static ProductState? FindState(StageState stageState, string productId)
    {
        foreach (var state in stageState.Products)
        {
            if (string.Equals(state.ProductId, productId, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>The right edge of the last crushable, or just ahead of the car's own node when the row is empty.</summary>
    private float SpawnEdge()
    {
        var last = _crushables.Last?.Value;
        if (last == null)
        {
            return (Car?.Node.Position.X ?? 0f) + 1f;
        }

        var edge = last.XPos;
        if (last.BoundsCollider != null)
        {
            edge += last.BoundsCollider.Bounds.Extents.X;
        }

        return edge;
    }

    private float SpawnSpacing()
    {
        if (UpgradesModel == null)
        {
            return 1f;
        }

        return DALExtensions.GetSpawnDistance(UpgradesModel.Definition.FrequencyUpgrade, UpgradesModel.State.FrequencyLevel);
    }

    // Both ends included, as the game's random ranges of floats are.
    private float RandomInclusive(float min, float max)
    {
        const int STEPS = 1 << 24;
        return min + ((max - min) * Random.Next(STEPS + 1) / STEPS);
    }

    private void ApplyWheelScale(float scale)
    {
        for (var node = _crushables.First; node != null; node = node.Next)
        {
            node.Value.SetNewScale(scale);
        }
    }

    private void RaiseProductCrushed(ProductDefinition product) => OnProductCrushed.SafeInvoke(product, true);
}
