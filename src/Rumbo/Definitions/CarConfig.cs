using Rumbo.Engine;

namespace Rumbo.Definitions;

/// <summary>The tuning of one car.</summary>
public sealed class CarConfig
{
    /// <summary>Wheel radius in world units.</summary>
    public float Radius;

    public AnimationCurve MinPowerBurst = new();

    public AnimationCurve MaxPowerBurst = new();

    public AnimationCurve AutoPowerBurst = new();

    /// <summary>Seconds; the base of the maximum speed. Always above 0 (the loader refuses anything else).</summary>
    public float MinTimeBetweenInstances;

    public float BurstDuration;

    public float MaxAccelaration;

    public float RoadResistance;
}
