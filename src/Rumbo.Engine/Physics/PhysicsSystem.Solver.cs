/*
 * Turns the contacts of a step into velocity changes by applying impulses contact by contact.
 * SolveContacts copies the step's bodies into _solverBodies, lets PrepareContact work out what
 * stays fixed for each contact, runs SolveContact over them all for SolverIterations rounds, and
 * writes the velocities back. Step calls it after forces are integrated and contacts found, and
 * before positions move. A contact's A and B index both _stepBodies and _solverBodies; a negative
 * B means the other side has no body to move.
 */
using System.Numerics;

namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Overlap left alone, so resting contacts do not jitter.</summary>
    private const float PENETRATION_SLOP = 0.005f;

    /// <summary>Share of an overlap pushed out per step.</summary>
    private const float PENETRATION_BIAS = 0.2f;

    /// <summary>Overlaps are pushed apart no faster than this, so a body started inside another is eased out.</summary>
    private const float MAX_PUSH_SPEED = 4f;

    /// <summary>Slower impacts do not bounce; that is what lets a bouncing body come to rest.</summary>
    private const float BOUNCE_THRESHOLD = 1f;

    // The solver's rounds read and write the bodies' velocities thousands of times a step; kept in arrays of
    // the step's bodies, they are reached without going through the body objects and are written back once.
    private SolverBody[] _solverBodies = new SolverBody[BODY_ROOM];

    /// <summary>
    /// Slot i belongs to _stepBodies[i]. Inertia is not kept here because each contact already
    /// carries its spin change per unit of impulse.
    /// </summary>
    private struct SolverBody
    {
        public Vector3 Velocity;
        public Vector3 Spin;
        public float InverseMass;
    }

    private void SolveContacts(float dt)
    {
        if (_contactCount == 0)
        {
            return;
        }

        // The old contents need no copying, since the loop below fills each slot in use. With room
        // for 128, a 129th body grows the array to 256.
        if (_solverBodies.Length < _stepBodies.Count)
        {
            _solverBodies = new SolverBody[Math.Max(_stepBodies.Count, _solverBodies.Length * 2)];
        }

        for (var i = 0; i < _stepBodies.Count; i++)
        {
            var body = _stepBodies[i];
            ref var solver = ref _solverBodies[i];
            solver.Velocity = body.LinearVelocity;
            solver.Spin = body.Spin;
            solver.InverseMass = body.Frame.InverseMass;
        }

        // Contacts are all prepared before the first is solved, so bounce is judged on the speeds
        // before any impulse of this step.
        for (var i = 0; i < _contactCount; i++)
        {
            PrepareContact(ref _contacts[i], dt);
        }

        // Solving one contact disturbs others that share a body, so the rounds repeat to bring
        // them closer to agreement.
        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            for (var i = 0; i < _contactCount; i++)
            {
                SolveContact(ref _contacts[i]);
            }
        }

        for (var i = 0; i < _stepBodies.Count; i++)
        {
            var body = _stepBodies[i];
            body.LinearVelocity = _solverBodies[i].Velocity;
            body.Spin = _solverBodies[i].Spin;
        }
    }

    private void PrepareContact(ref Contact c, float dt)
    {
        var a = _stepBodies[c.A];
        var b = c.B >= 0 ? _stepBodies[c.B] : null;
        var n = c.Normal;
        // Crossing with an axis nearly parallel to the normal would give a vector too short to
        // normalize, so Y replaces X when the normal leans towards X. A normal of (0, 1, 0) gives
        // the tangents (0, 0, -1) and (-1, 0, 0).
        c.Tangent1 = MathF.Abs(n.X) < 0.57f
            ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX))
            : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        c.Tangent2 = Vector3.Cross(n, c.Tangent1);

        c.ArmA = c.Point - a.Frame.Center;
        c.SpinNormalA = a.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmA, n));
        c.SpinTangent1A = a.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmA, c.Tangent1));
        c.SpinTangent2A = a.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmA, c.Tangent2));
        // The speed gained along the normal per unit of impulse, from pushing and from turning. A
        // body of mass 2 hit in line with its centre gives 0.5, so NormalMass becomes 2 if the
        // other side has no body.
        var normalK = a.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmA, n), c.SpinNormalA);
        var tangent1K = a.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmA, c.Tangent1), c.SpinTangent1A);
        var tangent2K = a.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmA, c.Tangent2), c.SpinTangent2A);
        if (b != null)
        {
            c.ArmB = c.Point - b.Frame.Center;
            c.SpinNormalB = b.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmB, n));
            c.SpinTangent1B = b.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmB, c.Tangent1));
            c.SpinTangent2B = b.Frame.ApplyInverseInertia(Vector3.Cross(c.ArmB, c.Tangent2));
            normalK += b.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmB, n), c.SpinNormalB);
            tangent1K += b.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmB, c.Tangent1), c.SpinTangent1B);
            tangent2K += b.Frame.InverseMass + Vector3.Dot(Vector3.Cross(c.ArmB, c.Tangent2), c.SpinTangent2B);
        }

        // Where no impulse can change the speed, a mass of 0 turns the contact's impulses into 0
        // instead of dividing by zero.
        c.NormalMass = normalK > 0 ? 1f / normalK : 0f;
        c.Tangent1Mass = tangent1K > 0 ? 1f / tangent1K : 0f;
        c.Tangent2Mass = tangent2K > 0 ? 1f / tangent2K : 0f;

        // A contact ahead of time lets the bodies close the gap this step and no more; an overlap is pushed out
        // gently; a fast impact that lands within this step bounces.
        var approach = Vector3.Dot(RelativeVelocity(c), n);
        // Positive is a gap, negative an overlap. At 1/60 s a gap of 0.1 allows closing at 6, an
        // overlap of 0.025 is pushed out at 0.24, and an overlap of 1 would give 11.94 but is held
        // to 4.
        var s = c.Separation;
        c.TargetSpeed = s > 0
            ? -s / dt
            : MathF.Min(MathF.Max(-s - PENETRATION_SLOP, 0f) * PENETRATION_BIAS / dt, MAX_PUSH_SPEED);
        // Approach is negative while the bodies close in. Hitting at -10 with restitution 0.5 asks
        // for 5 outwards, unless the push-out speed is already higher.
        if (approach < -BOUNCE_THRESHOLD && s + (approach * dt) < 0 && c.Restitution > 0)
        {
            c.TargetSpeed = MathF.Max(c.TargetSpeed, -c.Restitution * approach);
        }
    }

    private void SolveContact(ref Contact c)
    {
        var relative = RelativeVelocity(c);
        var vn = Vector3.Dot(relative, c.Normal);
        // The running total is clamped, not the single correction, so a later round can take back
        // an earlier push without ever pulling the bodies together. A total of 3 corrected by -5
        // becomes 0, and -3 is applied.
        var total = MathF.Max(c.NormalImpulse + ((c.TargetSpeed - vn) * c.NormalMass), 0f);
        var impulse = total - c.NormalImpulse;
        c.NormalImpulse = total;
        Apply(c, c.Normal, c.SpinNormalA, c.SpinNormalB, impulse);

        // Friction follows the normal impulse just updated, so it must be solved after it.
        var limit = c.Friction * c.NormalImpulse;
        relative = RelativeVelocity(c);
        total = Math.Clamp(c.Tangent1Impulse - (Vector3.Dot(relative, c.Tangent1) * c.Tangent1Mass), -limit, limit);
        impulse = total - c.Tangent1Impulse;
        c.Tangent1Impulse = total;
        Apply(c, c.Tangent1, c.SpinTangent1A, c.SpinTangent1B, impulse);

        // Read again because the first tangent's impulse has changed the velocities.
        relative = RelativeVelocity(c);
        total = Math.Clamp(c.Tangent2Impulse - (Vector3.Dot(relative, c.Tangent2) * c.Tangent2Mass), -limit, limit);
        impulse = total - c.Tangent2Impulse;
        c.Tangent2Impulse = total;
        Apply(c, c.Tangent2, c.SpinTangent2A, c.SpinTangent2B, impulse);
    }

    /// <summary>
    /// Velocity of A at the contact point as seen from B, spin included. The arms must be set
    /// first, which is why PrepareContact calls this only near its end.
    /// </summary>
    private Vector3 RelativeVelocity(in Contact c)
    {
        ref var a = ref _solverBodies[c.A];
        var v = a.Velocity + Vector3.Cross(a.Spin, c.ArmA);
        if (c.B >= 0)
        {
            ref var b = ref _solverBodies[c.B];
            v -= b.Velocity + Vector3.Cross(b.Spin, c.ArmB);
        }

        return v;
    }

    private void Apply(in Contact c, Vector3 direction, Vector3 spinA, Vector3 spinB, float impulse)
    {
        if (impulse == 0f)
        {
            return;
        }

        // Taken by reference so the change lands in the array; B receives the opposite impulse.
        ref var a = ref _solverBodies[c.A];
        a.Velocity += direction * (impulse * a.InverseMass);
        a.Spin += spinA * impulse;
        if (c.B >= 0)
        {
            ref var b = ref _solverBodies[c.B];
            b.Velocity -= direction * (impulse * b.InverseMass);
            b.Spin -= spinB * impulse;
        }
    }
}
