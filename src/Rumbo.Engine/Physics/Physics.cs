/*
 * Forwards static calls to the PhysicsSystem that PhysicsSystem.Of gives for GameHost.Current and
 * keeps no state of its own.
 */
using System.Numerics;

namespace Rumbo.Engine.Physics;

/// <summary>The running host's physics, for code that asks from anywhere.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on each access rather than cached, so calls follow a change of the current host.
    /// </summary>
    private static PhysicsSystem System => PhysicsSystem.Of(GameHost.Current);

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsSystem.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        TriggerInteraction triggers = TriggerInteraction.Collide) =>
        System.OverlapSphere(center, radius, layerMask, results, triggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        System.IgnoreLayerCollision(layerA, layerB, ignore);
}
