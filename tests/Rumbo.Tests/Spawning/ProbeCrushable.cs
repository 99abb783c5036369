using Rumbo.Crushables;
using Rumbo.Engine.Physics;

namespace Rumbo.Tests.Spawning;

/// <summary>A crushable with a fixed reach that remembers every crush value it was handed.</summary>
public sealed class ProbeCrushable : BaseCrushable
{
    public float Reach { get; set; } = 0.5f;

    public List<float> Values { get; } = new();

    public float? LastValue => Values.Count == 0 ? null : Values[^1];

    /// <summary>A body loose on the road, as the pushed kinds have.</summary>
    public Rigidbody? Body { get; set; }

    private protected override Rigidbody? LooseBody => Body;

    public override float GetMaxCollisionDistance() => Reach;

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        Values.Add(normalizedValue);
    }
}
