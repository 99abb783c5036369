using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>How an inflating crushable swells around the wheel, and at what press it is done.</summary>
public struct InflateSettings
{
    public Vector3 InflationMultiplier = Vector3.One;

    /// <summary>Vertices inside the wheel are pressed onto its surface; without it they keep their last place.</summary>
    public bool ShouldDisplaceSquashed = true;

    public bool ShouldCapY = true;

    public bool ShouldLerpOutFloor = true;

    public float FloorLerpOutExpo = 2f;

    /// <summary>The press (a pressed share or a crush value, by kind) past which the squash is over.</summary>
    public float AtSquashBack = 0.3f;

    public InflateSettings()
    {
    }
}
