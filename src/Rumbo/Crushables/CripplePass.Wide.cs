/*
 * Does the bulk of the wrap eight vertices at a time, with one vector for each axis. The scalar
 * Run of CripplePass first fills the world rest positions and distances, builds a Wrap from the
 * values shared by the whole mesh, calls its Run, and carries on one vertex at a time from the
 * count it returns. Each group is gathered from packed floats, pushed out from the wheel,
 * scattered back in local space, then has its normals turned, with rare lanes redone by Scalar.
 * One mesh can be split between both loops, so the arithmetic here has to stay in step with the
 * scalar loop and DeformMath.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Rumbo.Crushables;

internal static partial class CripplePass
{
    /// <summary>
    /// Tied to the eight floats of a Vector256 and to the eight indices written out in Gather, so
    /// it cannot be changed alone.
    /// </summary>
    private const int LANES = 8;

    /// <summary>
    /// The second loop of <see cref="Run"/>, eight vertices at a time: the same steps in the same order, with
    /// the square roots and divisions, which the loop waits on, taken for eight vertices at once. Lanes that
    /// need one of the rare branches of <see cref="DeformMath.TurnUnit"/> (no direction, nearly parallel or
    /// opposite) have their normal done again one at a time.
    /// </summary>
    private readonly ref struct Wrap(
        Vector3 wheel, Vector3 swell, float farthest, float wrap, float turn,
        in Matrix4x4 toWorld, in Matrix4x4 toLocal, in Matrix4x4 toLocalTurn)
    {
        private readonly Vector3 _wheel = wheel;
        /// <summary>
        /// Factor for each local axis, one or more, since the caller adds a non-negative share to
        /// one.
        /// </summary>
        private readonly Vector3 _swell = swell;
        private readonly float _farthest = farthest;
        /// <summary>
        /// Share of the way, 0 to 1, from a vertex's swollen distance to the farthest rest
        /// distance.
        /// </summary>
        private readonly float _wrap = wrap;
        /// <summary>
        /// Share of the angle towards the wheel, 0 to 0.5, as the caller halves a clamped value.
        /// </summary>
        private readonly float _turn = turn;
        private readonly Matrix4x4 _toWorld = toWorld;
        private readonly Matrix4x4 _toLocal = toLocal;
        private readonly Matrix4x4 _toLocalTurn = toLocalTurn;

        /// <summary>Does every whole group of eight vertices; answers how many it did.</summary>
        public int Run(
            ReadOnlySpan<Vector3> rest,
            ReadOnlySpan<Vector3> restDirections,
            ReadOnlySpan<float> restLengths,
            Span<Vector3> vertices,
            Span<Vector3> normals,
            ReadOnlySpan<Vector3> worldRest,
            ReadOnlySpan<float> distances)
        {
            // Rounds down to whole groups: 20 vertices give 16 and leave 4 to the caller, and
            // fewer than eight give 0.
            var count = rest.Length - (rest.Length % LANES);
            // The casts view the same memory as packed floats without copying, so vertex i starts
            // at float i * 3 and writes through verticesF land in vertices.
            var restF = MemoryMarshal.Cast<Vector3, float>(rest);
            var directionsF = MemoryMarshal.Cast<Vector3, float>(restDirections);
            var worldF = MemoryMarshal.Cast<Vector3, float>(worldRest);
            var verticesF = MemoryMarshal.Cast<Vector3, float>(vertices);
            var normalsF = MemoryMarshal.Cast<Vector3, float>(normals);
            var wx = Vector256.Create(_wheel.X);
            var wy = Vector256.Create(_wheel.Y);
            var wz = Vector256.Create(_wheel.Z);
            var tiny = Vector256.Create(DeformMath.TINY);
            var one = Vector256<float>.One;
            var zero = Vector256<float>.Zero;
            var farthestV = Vector256.Create(_farthest);
            var wrapV = Vector256.Create(_wrap);
            var turnV = Vector256.Create(_turn);
            // Has to match the threshold in TurnUnit, so that the lanes it would hand to Slerp are
            // the ones redone.
            var limit = Vector256.Create(0.9995f);
            // Exact equality works because the caller's clamped 1 times 0.5 is exactly 0.5.
            var halfway = _turn == 0.5f;
            for (var i = 0; i < count; i += LANES)
            {
                var b = i * 3;
                var ox = Gather(restF, b) * _swell.X;
                var oy = Gather(restF, b + 1) * _swell.Y;
                var oz = Gather(restF, b + 2) * _swell.Z;
                Transform(ox, oy, oz, _toWorld, out var qx, out var qy, out var qz);
                var ex = qx - wx;
                var ey = qy - wy;
                var ez = qz - wz;
                var distance = Vector256.Sqrt((ex * ex) + (ey * ey) + (ez * ez));
                var reaches = Vector256.GreaterThan(distance, tiny);
                // With distance 2, farthest 6 and wrap 0.5 the new distance is 4, so the scale is
                // 2. A lane at distance zero divides by zero here, and the selects below drop its
                // result for the wheel's centre.
                var scale = (distance + ((farthestV - distance) * wrapV)) / distance;
                var rx = Vector256.ConditionalSelect(reaches, wx + (ex * scale), wx);
                // The floor is world height zero, so Y is held before the vertex goes back to
                // local space.
                var ry = Vector256.Max(Vector256.ConditionalSelect(reaches, wy + (ey * scale), wy), zero);
                var rz = Vector256.ConditionalSelect(reaches, wz + (ez * scale), wz);
                Transform(rx, ry, rz, _toLocal, out var vx, out var vy, out var vz);
                Scatter(verticesF, b, vx, vy, vz);

                var toWheel = Vector256.Create(distances.Slice(i, LANES));
                // Set where the rest vertex is farther than TINY from the wheel; the other lanes
                // get a zero direction.
                var near = Vector256.GreaterThan(toWheel, tiny);
                var inverse = Vector256.ConditionalSelect(near, one / toWheel, zero);
                // Only the rotation applies to a direction, and it keeps length, so the world
                // distance still scales the result to a unit vector.
                TurnOnly(wx - Gather(worldF, b), wy - Gather(worldF, b + 1), wz - Gather(worldF, b + 2), _toLocalTurn,
                    out var tx, out var ty, out var tz);
                tx *= inverse;
                ty *= inverse;
                tz *= inverse;

                var ax = Gather(directionsF, b);
                var ay = Gather(directionsF, b + 1);
                var az = Gather(directionsF, b + 2);
                var fromLength = Vector256.Create(restLengths.Slice(i, LANES));
                // Rounding can carry the dot product of two unit vectors just past one, where Acos
                // would take the root of a negative number.
                var dot = Vector256.Min(Vector256.Max((ax * tx) + (ay * ty) + (az * tz), -one), one);
                // Length moves towards one by the same share: a rest length of 2 at turn 0.5 gives
                // 1.5.
                var length = fromLength + ((one - fromLength) * turnV);
                Vector256<float> nx, ny, nz;
                if (halfway)
                {
                    // The sum of two unit vectors bisects their angle, so half a turn needs no arc
                    // cosine; k then brings the sum to the wanted length.
                    var sx = ax + tx;
                    var sy = ay + ty;
                    var sz = az + tz;
                    var k = length / Vector256.Sqrt((sx * sx) + (sy * sy) + (sz * sz));
                    nx = sx * k;
                    ny = sy * k;
                    nz = sz * k;
                }
                else
                {
                    // The part of the wheel direction at right angles to the rest direction;
                    // dividing by its length below makes it the second axis of the turn.
                    var cx = tx - (ax * dot);
                    var cy = ty - (ay * dot);
                    var cz = tz - (az * dot);
                    SinCos(Acos(dot) * turnV, out var sin, out var cos);
                    var across = sin / Vector256.Sqrt((cx * cx) + (cy * cy) + (cz * cz));
                    nx = ((ax * cos) + (cx * across)) * length;
                    ny = ((ay * cos) + (cy * across)) * length;
                    nz = ((az * cos) + (cz * across)) * length;
                }

                // Written before the repair below, which would otherwise be overwritten. Rare
                // lanes may hold meaningless values until then.
                Scatter(normalsF, b, nx, ny, nz);
                var rare = Vector256.LessThan(fromLength, tiny) | ~near
                    | Vector256.GreaterThan(dot, limit) | Vector256.LessThan(dot, -limit);
                // A set lane is all one bits, which reads as NaN and so differs from zero; a
                // single such lane is enough to enter.
                if (rare != Vector256<float>.Zero)
                {
                    // One bit for each lane, lane 0 lowest: lanes 2 and 5 give 36.
                    var lanes = rare.ExtractMostSignificantBits();
                    for (var lane = 0; lane < LANES; lane++)
                    {
                        if ((lanes & (1u << lane)) != 0)
                        {
                            normals[i + lane] = Scalar(i + lane, restDirections, restLengths, worldRest, distances);
                        }
                    }
                }
            }

            return count;
        }

        /// <summary>
        /// Works from the rest inputs alone, so it can replace a normal already written.
        /// </summary>
        private Vector3 Scalar(int i, ReadOnlySpan<Vector3> restDirections, ReadOnlySpan<float> restLengths, ReadOnlySpan<Vector3> worldRest, ReadOnlySpan<float> distances)
        {
            var distanceToWheel = distances[i];
            var toward = distanceToWheel > DeformMath.TINY
                ? Vector3.TransformNormal(_wheel - worldRest[i], _toLocalTurn) * (1f / distanceToWheel)
                : Vector3.Zero;
            return DeformMath.TurnUnit(restDirections[i], restLengths[i], toward, _turn);
        }
    }

    /// <summary>
    /// Takes every third float from b, so b, b + 1 and b + 2 yield the X, Y and Z of the same eight
    /// vertices.
    /// </summary>
    private static Vector256<float> Gather(ReadOnlySpan<float> f, int b) =>
        Vector256.Create(f[b], f[b + 3], f[b + 6], f[b + 9], f[b + 12], f[b + 15], f[b + 18], f[b + 21]);

    private static Vector256<float> Gather(Span<float> f, int b) => Gather((ReadOnlySpan<float>)f, b);

    /// <summary>
    /// The reverse of Gather: lane 7 ends at b + 23, so 24 floats must be there from b.
    /// </summary>
    private static void Scatter(Span<float> f, int b, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        for (var lane = 0; lane < LANES; lane++)
        {
            var at = b + (lane * 3);
            f[at] = x.GetElement(lane);
            f[at + 1] = y.GetElement(lane);
            f[at + 2] = z.GetElement(lane);
        }
    }

    /// <summary>
    /// Vectors multiply as rows, so the translation sits in the matrix's fourth row.
    /// </summary>
    private static void Transform(Vector256<float> x, Vector256<float> y, Vector256<float> z, in Matrix4x4 m,
        out Vector256<float> rx, out Vector256<float> ry, out Vector256<float> rz)
    {
        TurnOnly(x, y, z, m, out rx, out ry, out rz);
        rx += Vector256.Create(m.M41);
        ry += Vector256.Create(m.M42);
        rz += Vector256.Create(m.M43);
    }

    private static void TurnOnly(Vector256<float> x, Vector256<float> y, Vector256<float> z, in Matrix4x4 m,
        out Vector256<float> rx, out Vector256<float> ry, out Vector256<float> rz)
    {
        rx = (x * m.M11) + (y * m.M21) + (z * m.M31);
        ry = (x * m.M12) + (y * m.M22) + (z * m.M32);
        rz = (x * m.M13) + (y * m.M23) + (z * m.M33);
    }

    /// <summary><see cref="DeformMath.Acos"/> for eight values.</summary>
    private static Vector256<float> Acos(Vector256<float> x)
    {
        var u = Vector256.Abs(x);
        var p = Vector256.Create(-0.0012624911f);
        p = (p * u) + Vector256.Create(0.0066700901f);
        p = (p * u) - Vector256.Create(0.0170881256f);
        p = (p * u) + Vector256.Create(0.0308918810f);
        p = (p * u) - Vector256.Create(0.0501743046f);
        p = (p * u) + Vector256.Create(0.0889789874f);
        p = (p * u) - Vector256.Create(0.2145988016f);
        p = (p * u) + Vector256.Create(1.5707963050f);
        var angle = Vector256.Sqrt(Vector256<float>.One - u) * p;
        // The polynomial covers 0 to 1, and negative inputs mirror it: -0.5 gives pi minus the 60
        // degrees of 0.5, which is 120.
        return Vector256.ConditionalSelect(Vector256.LessThan(x, Vector256<float>.Zero), Vector256.Create(MathF.PI) - angle, angle);
    }

    /// <summary><see cref="DeformMath.SinCosOfShare"/> for eight angles.</summary>
    private static void SinCos(Vector256<float> angle, out Vector256<float> sin, out Vector256<float> cos)
    {
        // Measuring from a right angle keeps x within pi/2 of zero for angles from 0 to pi, where
        // these short series hold.
        var x = angle - Vector256.Create(MathF.PI / 2f);
        // The negated square alternates the signs of the terms, so the coefficients stay positive.
        var m = -(x * x);
        var s = Vector256.Create(1f / 39916800f);
        s = (s * m) + Vector256.Create(1f / 362880f);
        s = (s * m) + Vector256.Create(1f / 5040f);
        s = (s * m) + Vector256.Create(1f / 120f);
        s = (s * m) + Vector256.Create(1f / 6f);
        s = (s * m) + Vector256<float>.One;
        var c = Vector256.Create(1f / 479001600f);
        c = (c * m) + Vector256.Create(1f / 3628800f);
        c = (c * m) + Vector256.Create(1f / 40320f);
        c = (c * m) + Vector256.Create(1f / 720f);
        c = (c * m) + Vector256.Create(1f / 24f);
        c = (c * m) + Vector256.Create(0.5f);
        c = (c * m) + Vector256<float>.One;
        // The sine of the angle is the cosine of x, hence the swap: at a right angle x is 0,
        // giving sine 1 and cosine 0.
        sin = c;
        cos = -(s * x);
    }
}
