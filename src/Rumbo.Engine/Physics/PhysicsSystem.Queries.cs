/*
 * Answers overlap questions about collider shapes. OverlapSphere walks the registered colliders
 * rather than the shapes gathered for a step, so it needs no step to have run. It describes its
 * sphere as a shape and passes it with each collider's world shape to ShapesOverlap, which
 * RunTriggers also uses to confirm its candidate pairs. ShapesOverlap picks the test by kind:
 * centre distance for two spheres, PointBox for a sphere and a box, separating axes for two boxes.
 */
using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every enabled collider on a layer of the mask that
    /// the sphere touches, in registration order, and answers how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        TriggerInteraction triggers = TriggerInteraction.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // The negated comparison also rejects a NaN radius, and one NaN or infinite number makes
        // the whole sum non-finite. A radius of 0 passes and asks about a single point.
        if (!(radius >= 0) || !float.IsFinite(radius + center.X + center.Y + center.Z))
        {
            EngineLog.Warning($"Overlap sphere at {center} with radius {radius} is not a sphere; nothing is found.");
            return 0;
        }

        var probe = default(ShapeData);
        probe.IsSphere = true;
        probe.Center = center;
        probe.Radius = radius;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!LayerMask.Contains(layerMask, collider.Node.Layer)
                || (collider.IsTrigger && triggers == TriggerInteraction.Ignore))
            {
                continue;
            }

            if (ShapesOverlap(probe, collider.WorldShape))
            {
                results.Add(collider);
            }
        }

        return results.Count;
    }

    /// <summary>True when two shapes touch or overlap.</summary>
    internal static bool ShapesOverlap(in ShapeData a, in ShapeData b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            // Comparing squares avoids a square root: radii 1 and 2 touch up to a squared distance
            // of 9, with 9 itself included.
            var reach = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
        }

        if (a.IsSphere || b.IsSphere)
        {
            // The sphere may come in either position, so callers need not order the pair.
            ref readonly var sphere = ref a.IsSphere ? ref a : ref b;
            ref readonly var box = ref a.IsSphere ? ref b : ref a;
            return PointBox(sphere.Center, box, sphere.Radius, out _, out _);
        }

        return BoxesOverlap(a, b);
    }

    /// <summary>Separating-axis test of two turned boxes: their 3 + 3 face axes and 9 edge pairs.</summary>
    private static bool BoxesOverlap(in ShapeData a, in ShapeData b)
    {
        // One separating axis proves the boxes apart, so the chain stops at the first it finds.
        var t = b.Center - a.Center;
        return !Separates(a.AxisX, a, b, t) && !Separates(a.AxisY, a, b, t) && !Separates(a.AxisZ, a, b, t)
            && !Separates(b.AxisX, a, b, t) && !Separates(b.AxisY, a, b, t) && !Separates(b.AxisZ, a, b, t)
            && !SeparatesEdges(a.AxisX, a, b, t) && !SeparatesEdges(a.AxisY, a, b, t) && !SeparatesEdges(a.AxisZ, a, b, t);
    }

    private static bool SeparatesEdges(Vector3 edge, in ShapeData a, in ShapeData b, Vector3 t) =>
        Separates(Vector3.Cross(edge, b.AxisX), a, b, t)
        || Separates(Vector3.Cross(edge, b.AxisY), a, b, t)
        || Separates(Vector3.Cross(edge, b.AxisZ), a, b, t);

    private static bool Separates(Vector3 axis, in ShapeData a, in ShapeData b, Vector3 t)
    {
        // Parallel edges give no axis; the face axes already cover that case.
        if (axis.LengthSquared() < 1e-10f)
        {
            return false;
        }

        // The axis need not have unit length: both radii and the centre distance scale with it
        // alike.
        var ra = (a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)))
            + (a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)))
            + (a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis)));
        var rb = (b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)))
            + (b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)))
            + (b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis)));
        // Strictly greater, so touching boxes overlap: half sizes of 1 and centres 2 apart give 2
        // > 2, which is false.
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}
