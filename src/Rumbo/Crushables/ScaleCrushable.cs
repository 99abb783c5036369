using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>Flattens its node to the road as the wheel rolls over it, and springs back up as the car leaves.</summary>
internal class ScaleCrushable : BaseCrushable
{
    // A node scaled to exactly nothing has no inverse transform, which its children's physics and particles need.
    private const float MIN_HEIGHT = 0.01f;

    public override void SetCrush(float normalizedValue)
    {
        base.SetCrush(normalizedValue);
        Node.LocalScale = new Vector3(1f, MathF.Max(MathF.Abs(normalizedValue), MIN_HEIGHT), 1f);
    }
}
