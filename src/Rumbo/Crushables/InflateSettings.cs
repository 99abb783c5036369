using System.Numerics;

namespace Rumbo.Crushables;

/// <summary>How an inflating crushable swells around the wheel.</summary>
internal readonly record struct InflateSettings(
    Vector3 InflationMultiplier,
    bool ShouldDisplaceSquashed,
    bool ShouldCapY,
    bool ShouldLerpOutFloor,
    float FloorLerpOutExpo);
