using System.Numerics;

namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Contacts are kept this far ahead of a surface, beyond the distance covered in a step.</summary>
    private const float CONTACT_OFFSET = 0.01f;

    private Contact[] _contacts = new Contact[COLLIDER_ROOM];
    private int _contactCount;

    /// <summary>Contacts found by the last step, for tests and debugging views.</summary>
    public int ContactCount => _contactCount;

    /// <summary>Wakes sleeping bodies that an awake one may reach in this step.</summary>
    private void WakeTouched(float dt)
    {
        // A body woken here wakes others in turn, but only those met later in the pair order, as a loop over
        // every pair would; so the sleep state is read as each pair comes up.
        FindPairs(PairKind.Wake, MovingReach(2f * dt, sleeping: true));
        for (var n = 0; n < _pairCount; n++)
        {
            ref var a = ref _shapes[First(_pairs[n])];
            ref var b = ref _shapes[Second(_pairs[n])];
            if (a.Body < 0 || a.IsTrigger || _stepBodies[a.Body].IsSleeping)
            {
                continue;
            }

            if (b.Body < 0 || b.Body == a.Body || b.IsTrigger || !_stepBodies[b.Body].IsSleeping)
            {
                continue;
            }

            var margin = Margin(_stepBodies[a.Body], a, 2f * dt);
            if (LayersCollide(a.Layer, b.Layer) && a.Overlaps(b, margin))
            {
                var body = _stepBodies[b.Body];
                body.WakeByContact();
                PrepareBody(body);
            }
        }
    }

    private static float Margin(Rigidbody body, in ShapeData shape, float dt) =>
        CONTACT_OFFSET + ((body.LinearVelocity.Length() + (body.Spin.Length() * shape.BoundingRadius)) * dt);

    private void FindContacts(float dt)
    {
        _contactCount = 0;
        FindPairs(PairKind.Contacts, MovingReach(dt, sleeping: false));
        for (var n = 0; n < _pairCount; n++)
        {
            var i = First(_pairs[n]);
            var j = Second(_pairs[n]);
            ref var a = ref _shapes[i];
            if (a.Body < 0 || a.IsTrigger)
            {
                continue;
            }

            var bodyA = _stepBodies[a.Body];
            if (bodyA.IsSleeping)
            {
                continue;
            }

            var marginA = Margin(bodyA, a, dt);
            ref var b = ref _shapes[j];
            if (j == i || b.IsTrigger || b.Body == a.Body || !LayersCollide(a.Layer, b.Layer))
            {
                continue;
            }

            var margin = marginA;
            if (b.Body >= 0)
            {
                var bodyB = _stepBodies[b.Body];

                // Each pair of moving bodies is taken once, from the body that comes first.
                if (bodyB.IsSleeping || b.Body < a.Body)
                {
                    continue;
                }

                margin += Margin(bodyB, b, dt) - CONTACT_OFFSET;
            }

            if (a.Overlaps(b, margin))
            {
                Collide(a, b, margin);
            }
        }
    }

    private void Collide(in ShapeData a, in ShapeData b, float margin)
    {
        if (a.IsSphere && b.IsSphere)
        {
            SphereSphere(a, b, margin);
        }
        else if (a.IsSphere)
        {
            SphereBox(a, b, margin, a, b, flip: false);
        }
        else if (b.IsSphere)
        {
            SphereBox(b, a, margin, a, b, flip: true);
        }
        else
        {
            BoxBox(a, b, margin);
        }
    }

    private void SphereSphere(in ShapeData a, in ShapeData b, float margin)
    {
        var d = a.Center - b.Center;
        var distance = d.Length();
        var separation = distance - a.Radius - b.Radius;
        if (separation > margin)
        {
            return;
        }

        var normal = distance > 1e-6f ? d / distance : Vector3.UnitY;
        AddContact(a, b, a.Center - (normal * a.Radius), normal, separation);
    }

    /// <summary>A sphere against a box; <paramref name="flip"/> when the box is the first shape of the pair.</summary>
    private void SphereBox(in ShapeData sphere, in ShapeData box, float margin, in ShapeData a, in ShapeData b, bool flip)
    {
        if (!PointBox(sphere.Center, box, margin + sphere.Radius, out var normal, out var distance))
        {
            return;
        }

        // The normal points from the box towards the sphere.
        var point = sphere.Center - (normal * sphere.Radius);
        AddContact(a, b, point, flip ? -normal : normal, distance - sphere.Radius);
    }

    private void BoxBox(in ShapeData a, in ShapeData b, float margin)
    {
        // Corners outside the other box's bounds (most of them, against a long road block) are passed over
        // before the exact test.
        for (var k = 0; k < 8; k++)
        {
            var corner = a.Corner(k);
            if (NearBounds(corner, b, margin) && PointBox(corner, b, margin, out var normal, out var separation))
            {
                AddContact(a, b, corner, normal, separation);
            }
        }

        for (var k = 0; k < 8; k++)
        {
            var corner = b.Corner(k);
            if (NearBounds(corner, a, margin) && PointBox(corner, a, margin, out var normal, out var separation))
            {
                AddContact(a, b, corner, -normal, separation);
            }
        }
    }

    private static bool NearBounds(Vector3 point, in ShapeData box, float margin) =>
        point.X >= box.Min.X - margin && point.X <= box.Max.X + margin
        && point.Y >= box.Min.Y - margin && point.Y <= box.Max.Y + margin
        && point.Z >= box.Min.Z - margin && point.Z <= box.Max.Z + margin;

    /// <summary>
    /// Where a point stands against a box: the outward normal of the nearest face (or towards the point from the
    /// nearest surface point) and the signed distance, negative inside. False when it is farther than the margin.
    /// </summary>
    internal static bool PointBox(Vector3 point, in ShapeData box, float margin, out Vector3 normal, out float separation)
    {
        var d = point - box.Center;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        var outside = local - clamped;
        var distanceSquared = outside.LengthSquared();
        if (distanceSquared > 1e-12f)
        {
            if (distanceSquared > margin * margin)
            {
                normal = default;
                separation = 0f;
                return false;
            }

            var distance = MathF.Sqrt(distanceSquared);
            outside /= distance;
            normal = (box.AxisX * outside.X) + (box.AxisY * outside.Y) + (box.AxisZ * outside.Z);
            separation = distance;
            return true;
        }

        var depth = box.Half - Vector3.Abs(local);
        if (depth.X <= depth.Y && depth.X <= depth.Z)
        {
            normal = local.X >= 0 ? box.AxisX : -box.AxisX;
            separation = -depth.X;
        }
        else if (depth.Y <= depth.Z)
        {
            normal = local.Y >= 0 ? box.AxisY : -box.AxisY;
            separation = -depth.Y;
        }
        else
        {
            normal = local.Z >= 0 ? box.AxisZ : -box.AxisZ;
            separation = -depth.Z;
        }

        return true;
    }

    private void AddContact(in ShapeData a, in ShapeData b, Vector3 point, Vector3 normal, float separation)
    {
        if (_contactCount == _contacts.Length)
        {
            Array.Resize(ref _contacts, _contacts.Length * 2);
        }

        ref var contact = ref _contacts[_contactCount++];
        contact = default;
        contact.A = a.Body;
        contact.B = b.Body;
        contact.Point = point;
        contact.Normal = normal;
        contact.Separation = separation;
        contact.Friction = (a.Friction + b.Friction) * 0.5f;
        contact.Restitution = Math.Clamp(MathF.Max(a.Bounciness, b.Bounciness), 0f, 1f);
    }
}
