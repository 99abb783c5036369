using System.Numerics;

namespace Rumbo.Data;

/// <summary>The road's, the camera's and the shake's tuning, which the game scene sets on its world.</summary>
internal sealed class WorldValues
{
    /// <summary>Length of one road block along X.</summary>
    public float RoadBlockLength { get; init; } = 10f;

    /// <summary>How far ahead of the car the road is laid.</summary>
    public float RoadFutureDistance { get; init; } = 36f;

    /// <summary>How far ahead of the car crushables stand, and how far behind it they survive.</summary>
    public float CrushablesFutureDistance { get; init; } = 16f;

    /// <summary>
    /// Where the camera sits, from the car: on the near side of the road (−Z, which puts +X on the right of the
    /// screen), a little above, so the car rolls on the left third of the screen towards what it will crush.
    /// </summary>
    public Vector3 CameraFollowOffset { get; init; } = new(1.6f, 3.1f, -14f);

    /// <summary>What the camera looks at, from the car.</summary>
    public Vector3 CameraLookOffset { get; init; } = new(1.6f, 0.1f, 0f);

    public float CameraFollowLerp { get; init; } = 5f;

    public float CameraLookLerp { get; init; } = 8f;

    /// <summary>The camera's vertical field of view in degrees.</summary>
    public float CameraFieldOfView { get; init; } = 50f;

    public float ShakeSpeed { get; init; } = 42f;

    public float ShakeSize { get; init; } = 0.35f;

    public float ShakeDuration { get; init; } = 0.45f;
}
