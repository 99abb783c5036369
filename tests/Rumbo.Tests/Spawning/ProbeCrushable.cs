using Rumbo.Crushables;

namespace Rumbo.Tests.Spawning;

/// <summary>A crushable with a fixed reach that remembers every crush value it was handed.</summary>
public sealed class ProbeCrushable : BaseCrushable
{
    public float Reach { get; set; } = 0.5f;

    public List<float> Values { get; } = new();

    public float? LastValue => Values.Count == 0 ? null : Values[^1];

    public override float GetMaxCollisionDistance() => Reach;

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        Values.Add(normalizedValue);
    }
}
