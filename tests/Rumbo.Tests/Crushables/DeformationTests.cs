/*
 * Checks the vertex arithmetic of the deforming crushables against values worked out by hand. Most
 * tests build a crushable with CrushableRig.Make, set the rig's wheel position, call SetCrush and
 * read the result through Deformed; the wheel must be placed before SetCrush, which is when the
 * vertices are computed. The others call Penetration, DeformMath or CripplePass directly and
 * compare a fast path with a plain one. Make's wheel radius of 0.5 is behind most of the expected
 * depths.
 */
using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Physics;

namespace Rumbo.Tests.Crushables;

/// <summary>Each deforming variant on a handful of vertices, with the wheel placed by hand.</summary>
public sealed class DeformationTests : IDisposable
{
    /// <summary>
    /// The largest distance AssertClose lets a vertex lie from its expected place.
    /// </summary>
    private const float PRECISION = 1e-4f;

    private readonly CrushableRig _rig = new();

    /// <summary>
    /// Disposing the rig also clears the static vibration device, which would otherwise carry over
    /// into later tests.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_press_measured_from_kept_world_positions_is_the_press_measured_afresh_as_the_wheel_and_the_mesh_move()
    {
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new Random(5);
        var rest = new Vector3[40];
        for (var i = 0; i < rest.Length; i++)
        {
            rest[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f);
        }

        // These three live outside the loop on purpose: they carry the positions kept from one
        // step to the next, which is what is being tested.
        var kept = new Vector3[rest.Length];
        var keptOutside = new int[rest.Length];
        var placed = default(Penetration.Placed);
        // The wheel rolls in from afar, over the mesh and away; the mesh is moved and turned at first, then
        // stands still.
        for (var step = 0; step < 60; step++)
        {
            // For ten steps the matrix changes each time, so kept positions must be renewed; from
            // step 10 it is constant and they can be reused while only the wheel moves.
            var toWorld = step < 10
                ? Matrix4x4.CreateRotationY(step * 0.1f) * Matrix4x4.CreateTranslation(3f + (step * 0.02f), 0f, 0f)
                : Matrix4x4.CreateTranslation(3.2f, 0.1f, 0f);
            // X runs from 1 to 6.9, so a wheel of radius 0.8 starts clear of the mesh near 3.2,
            // crosses it and leaves it.
            var wheel = new Vector3(1f + (step * 0.1f), 1f, 0f);
            var fresh = new Vector3[rest.Length];
            var freshOutside = new int[rest.Length];
            // An empty Placed on each step leaves nothing to reuse, so this measurement is the
            // reference.
            var unkept = default(Penetration.Placed);

            var expected = Penetration.Measure(rest, fresh, ref unkept, toWorld, wheel, 0.8f, freshOutside, out var expectedCount);
            var actual = Penetration.Measure(rest, kept, ref placed, toWorld, wheel, 0.8f, keptOutside, out var actualCount);

            // Compared without tolerance: reusing positions may save work but must not change a
            // single bit.
            Assert.Equal(expected, actual);
            Assert.Equal(expectedCount, actualCount);
            // Only the first count entries are compared, as the rest of each array may hold
            // leftovers from earlier steps.
            Assert.Equal(freshOutside.AsSpan(0, expectedCount).ToArray(), keptOutside.AsSpan(0, actualCount).ToArray());
            Assert.Equal(fresh, kept);
        }
    }

    /// <summary>
    /// With s = 1 - |value|, the first vertex moves out by 0.4 * 0.5 * s and down by 0.8 * s. At
    /// -0.5, s is 0.5, giving x = 0.5 + 0.1 = 0.6 and y = 0.5 - 0.4 = 0.1. At -1 the shape is at
    /// rest, and the squash is strongest at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0.5f)]
    [InlineData(-0.5f, 0.6f, 0.1f)]
    [InlineData(0f, 0.7f, -0.3f)]
    [InlineData(0.75f, 0.55f, 0.3f)]
    public void Scale_squash_moves_vertices_down_by_height_and_out_by_width_most_when_level(float value, float x, float y)
    {
        var mesh = CrushableRig.Points(new Vector3(0.5f, 0.5f, 0.2f), new Vector3(-0.5f, -0.5f, 0f));
        var crushable = _rig.Make<ScaleSquashCrushable>(mesh, author: c =>
        {
            c._collectionValue = 1f;
            c._widthSqueeze = 0.4f;
            c._heightSqueeze = 0.8f;
        });

        crushable.SetCrush(value);

        var vertices = Deformed(crushable);
        AssertClose(new Vector3(x, y, 0.2f), vertices[0]);
        // The lowest vertex spreads by the same 0.2 * s but does not drop, and Z stays as it was
        // for both.
        var s = 1f - MathF.Abs(value);
        AssertClose(new Vector3(-0.5f - (0.2f * s), -0.5f, 0f), vertices[1]);
    }

    [Fact]
    public void Scale_squash_reach_comes_from_the_wheel_at_preparation_and_never_from_a_later_wheel()
    {
        var mesh = CrushableRig.Points(new Vector3(-0.5f), new Vector3(0.5f));
        var crushable = _rig.Make<ScaleSquashCrushable>(mesh, wheelRadius: 1f);
        _rig.Host.RunFrame();

        // a = 1, m = |(0.5, 0.5, 0.5)|: the reach is sqrt((a + 0.15)^2 - (a - m)^2).
        var m = MathF.Sqrt(0.75f);
        // With m = 0.866 the root is of 1.3225 - 0.0179, so the reach is about 1.142.
        Assert.Equal(MathF.Sqrt((1.15f * 1.15f) - ((1f - m) * (1f - m))), crushable.GetMaxCollisionDistance(), 4);
        // Neither a new scale nor a further crush may alter the reach, so the same expression is
        // expected again.
        crushable.SetNewScale(3f);
        crushable.SetCrush(-0.5f);
        Assert.Equal(MathF.Sqrt((1.15f * 1.15f) - ((1f - m) * (1f - m))), crushable.GetMaxCollisionDistance(), 4);

        // For a = 0.01 the value under the root is 0.0256 - 0.733, which is negative; the reach
        // must then be 0, not NaN.
        var tiny = _rig.Make<ScaleSquashCrushable>(mesh, wheelRadius: 0.01f);
        tiny.SetCrush(-1f);
        Assert.Equal(0f, tiny.GetMaxCollisionDistance());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Inflating_presses_vertices_inside_the_wheel_onto_it_and_swells_the_rest_by_the_pressed_depth(bool lerpOutFloor)
    {
        // Holder one unit up; the wheel's centre 0.3 above the first vertex, so that one is 0.2 deep.
        _rig.Wheel.Position = new Vector3(0f, 1.3f, 0f);
        // The side vertices are about 1.04 from the wheel's centre and the lowest is 1.1 away, all
        // beyond the radius of 0.5, so only the first is pressed.
        var mesh = CrushableRig.Points(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f), new Vector3(0f, -0.8f, 0f));
        var crushable = _rig.Make<VertexInflateCrushable>(mesh, new Vector3(0f, 1f, 0f), author: c =>
        {
            c._collectionValue = 1f;
            c._inflate.InflationMultiplier = Vector3.One;
            c._inflate.ShouldLerpOutFloor = lerpOutFloor;
            c._inflate.FloorLerpOutExpo = 2f;
        });

        crushable.SetCrush(-0.5f);

        // Pressed depth 0.2 shared by three outside vertices: each swells by 1 + 0.2 / 3.
        var k = 1f + (0.2f / 3f);
        var vertices = Deformed(crushable);
        // The wheel's underside is at 1.3 - 0.5 = 0.8 in the world, which is -0.2 in a holder one
        // unit up.
        AssertClose(new Vector3(0f, -0.2f, 0f), vertices[0]);
        AssertClose(new Vector3(k, 0f, 0f), vertices[1]);
        AssertClose(new Vector3(-k, 0f, 0f), vertices[2]);
        // With the floor lerp on, the lowest vertex does not swell at all; without it, it goes to
        // -0.8 * 1.0667, about -0.853.
        AssertClose(new Vector3(0f, lerpOutFloor ? -0.8f : -0.8f * k, 0f), vertices[3]);

        // Away from the wheel everything is back at rest: the pass starts from the rest positions every time.
        _rig.Wheel.Position = new Vector3(5f, 1.3f, 0f);
        crushable.SetCrush(0.9f);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Compared with the mesh handed to Make, which must therefore keep its rest positions
            // while the crushable deforms its own.
            AssertClose(mesh.Vertices[i], Deformed(crushable)[i]);
        }
    }

    [Fact]
    public void Inflating_keeps_vertices_above_the_floor_cap()
    {
        _rig.Wheel.Position = new Vector3(0f, 0.3f, 0f);
        // The second vertex rests at -0.2, already below the cap, and the Y multiplier of 5 would
        // only push it farther down, yet it is expected at -0.1.
        var mesh = CrushableRig.Points(Vector3.Zero, new Vector3(0f, -0.2f, 2f));
        var crushable = _rig.Make<VertexInflateCrushable>(mesh, author: c =>
        {
            c._collectionValue = 1f;
            c._inflate.ShouldLerpOutFloor = false;
            c._inflate.InflationMultiplier = new Vector3(0f, 5f, 0f);
        });

        crushable.SetCrush(0f);

        Assert.Equal(-0.1f, Deformed(crushable)[1].Y, 4);
    }

    [Fact]
    public void Vertex_inflate_goes_on_deforming_after_confirmation_and_ends_its_squash_once()
    {
        _rig.Wheel.Position = new Vector3(0f, 0.3f, 0f);
        var crushable = _rig.Make<VertexInflateCrushable>(CrushableRig.Points(Vector3.Zero, Vector3.UnitX), author: c =>
        {
            c._collectionValue = -0.5f;
            c._inflate.AtSquashBack = 0.2f;
            c._squashSound = Source(c, "squash");
            c._squashSoundEnd = Source(c, "end");
        });

        // The values pass the collection value of -0.5 between -0.9 and -0.4, and AtSquashBack of
        // 0.2 between 0.1 and 0.3. The remaining steps show that neither the confirmation nor the
        // end sound repeats.
        foreach (var value in (float[])[-0.9f, -0.4f, 0.1f, 0.3f, 0.6f])
        {
            crushable.SetCrush(value);
        }

        Assert.Equal(["squash", "end"], _rig.Audio.Clips);
        Assert.Single(_rig.Crushed);
        // The wheel is moved after the confirmation, so the vertex can reach 0.1 - 0.5 = -0.4 only
        // if SetCrush still deforms.
        _rig.Wheel.Position = new Vector3(0f, 0.1f, 0f);
        crushable.SetCrush(0.7f);
        AssertClose(new Vector3(0f, -0.4f, 0f), Deformed(crushable)[0]);
    }

    [Fact]
    public void Inflate_pop_pops_once_the_pressed_share_passes_its_threshold_and_drops_its_skin_to_the_floor()
    {
        _rig.Wheel.Position = new Vector3(0f, 1.3f, 0f);
        var mesh = CrushableRig.Points(Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f), new Vector3(0f, -0.8f, 0f));
        var crushable = _rig.Make<InflatePopCrushable>(mesh, new Vector3(0f, 1f, 0f), author: c =>
        {
            // Together with the share threshold below, this leaves the confirmation to the pop:
            // the collection value is not set here.
            c._isManualCollect = true;
            c._inflate.AtSquashBack = 0.3f;
            c._popSound = Source(c, "pop");
        });

        // One vertex of four pressed: not past 0.3 yet.
        _rig.Wheel.Position = new Vector3(5f, 1.3f, 0f);
        // The first crush happens with the wheel out of reach, so the pressed share starts from
        // zero.
        crushable.SetCrush(-0.5f);
        _rig.Wheel.Position = new Vector3(0f, 1.3f, 0f);
        crushable.SetCrush(-0.2f);
        Assert.Empty(_rig.Crushed);

        // Two of four pressed.
        _rig.Wheel.Position = new Vector3(0f, 0.6f, 0f);
        crushable.SetCrush(0f);
        Assert.Single(_rig.Crushed);
        Assert.Equal(["pop"], _rig.Audio.Clips);

        crushable.SetCrush(0.4f);
        // Gives the popped skin time to fall; its vertices are animated over frames, so SetCrush
        // alone would not bring them down.
        _rig.Host.RunSeconds(3.5f);
        var holder = crushable._meshFilter!.Node;
        foreach (var vertex in Deformed(crushable))
        {
            // Vertices are stored in the holder's space, one unit up, so they are carried to the
            // world before being compared with the floor at 0.
            Assert.Equal(0f, holder.TransformPoint(vertex).Y, 3);
        }

        // Neither the later crush nor the frames that followed may confirm a second time.
        Assert.Single(_rig.Crushed);
        // This vertex began at X = 1 in the world, so passing 1.5 shows that the skin is thrown
        // outwards and does not just drop.
        var right = holder.TransformPoint(Deformed(crushable)[1]);
        Assert.True(right.X > 1.5f, $"the right side flew only to {right}");
    }

    [Fact]
    public void An_inflate_pop_that_is_never_pressed_enough_is_never_confirmed_by_itself()
    {
        _rig.Wheel.Position = new Vector3(0f, 1.3f, 0f);
        var crushable = _rig.Make<InflatePopCrushable>(CrushableRig.Points(Vector3.Zero, Vector3.UnitX, -Vector3.UnitX), new Vector3(0f, 1f, 0f), author: c =>
        {
            c._isManualCollect = true;
            c._inflate.AtSquashBack = 0.5f;
        });

        // Only the middle vertex is within the wheel's radius, a share of 1/3 against a threshold
        // of 0.5, so sweeping the crush value must not confirm anything.
        for (var v = -1f; v <= 1f; v += 0.05f)
        {
            crushable.SetCrush(v);
        }

        Assert.Empty(_rig.Crushed);
    }

    /// <summary>
    /// The wrap is value + 1 held between 0 and 1, so it is complete at 0 and stays so afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.8f, 1f)]
    public void Criple_pushes_every_vertex_from_the_wheel_towards_the_farthest_distance_and_keeps_it_above_the_floor(float value, float wrap)
    {
        _rig.Wheel.Position = new Vector3(0f, 1f, 0f);
        var mesh = CrushableRig.Points(new Vector3(2f, 1f, 0f), new Vector3(0f, 1.3f, 0f), new Vector3(0f, 0.5f, 0f));
        var crushable = _rig.Make<VertexCripleCrushable>(mesh, author: c =>
        {
            c._collectionValue = 1f;
            // With the inflation and the offset at zero, only the wrap moves the vertices.
            c._inflationMultiplier = Vector3.Zero;
            c._squashOffset = 0f;
        });

        crushable.SetCrush(value);

        var vertices = Deformed(crushable);
        // At distance 2 this is the farthest vertex from the wheel, the distance the others are
        // pushed towards, so it stays put.
        AssertClose(new Vector3(2f, 1f, 0f), vertices[0]);
        AssertClose(new Vector3(0f, 1f + 0.3f + (1.7f * wrap), 0f), vertices[1]);
        // It starts 0.5 below the centre and has 1.5 to go. At a wrap of 0.5 that gives 1 - 0.5 -
        // 0.75 = -0.25, which the floor holds at 0.
        AssertClose(new Vector3(0f, MathF.Max(0f, 1f - 0.5f - (1.5f * wrap)), 0f), vertices[2]);

        // Normals turn from their rest direction towards the wheel, halfway at most.
        var t = Math.Clamp(value + 1f, 0f, 1f);
        // The rest normal is +X and the wheel lies straight below this vertex, a quarter turn
        // away. Halfway is 45 degrees at full wrap, so a value of -0.5 gives 22.5 degrees.
        var expected = Vector3.Normalize(new Vector3(MathF.Cos(t * MathF.PI / 4f), -MathF.Sin(t * MathF.PI / 4f), 0f));
        AssertClose(expected, crushable._meshFilter!.Mesh!.Normals[1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.77f)]
    [InlineData(1f)]
    public void The_fast_turn_of_the_wrap_matches_the_library_slerp_to_float_precision(float t)
    {
        // Directions all round the sphere, lengths near one as normals are, and the nearly parallel and nearly
        // opposite pairs that take the special branches.
        var random = new Random(7);
        var worst = 0f;
        for (var i = 0; i < 20000; i++)
        {
            // Lengths run from 0.5 to 1.5, because the turn has to keep the length of the normal
            // it starts from.
            var from = RandomDirection(random) * (0.5f + random.NextSingle());
            // One pair in ten is nearly parallel and one in ten nearly opposite; random pairs
            // alone would seldom fall there.
            var to = (i % 10) switch
            {
                0 => Vector3.Normalize(from + (RandomDirection(random) * 0.03f)),
                1 => -Vector3.Normalize(from + (RandomDirection(random) * 0.03f)),
                _ => RandomDirection(random),
            };

            // As the wrap calls it: towards a direction that is not yet unit.
            var toward = to * 3f;
            var slerp = DeformMath.Slerp(from, DeformMath.SafeNormalize(toward), t);
            var fromLength = from.Length();
            // TurnUnit takes the unit direction and its length separately, so the caller divides
            // first. The error is relative to the slerp's length, which lets one bound serve short
            // and long normals.
            worst = MathF.Max(worst, Vector3.Distance(slerp, DeformMath.TurnUnit(from / fromLength, fromLength, DeformMath.SafeNormalize(toward), t)) / slerp.Length());
        }

        // Nearly opposite directions turn in a plane that a change in the last bit tilts, so the bound is some
        // thirty float steps rather than one.
        Assert.True(worst < 3e-5f, $"the fast turn strays {worst} of its length from the slerp");
    }

    [Theory]
    [InlineData(-0.9f)]
    [InlineData(-0.4f)]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void The_wrap_eight_vertices_at_a_time_matches_it_one_at_a_time(float crushValue)
    {
        // A lumpy ball of 1,003 vertices (not a multiple of eight) under a wheel pressing into its top, turned
        // and scaled as a crushable on the road is, with a few vertices at the wheel's centre and normals of
        // every kind: unit, long, zero, and pointing at or away from the wheel.
        var random = new Random(3);
        // 1,003 is 125 groups of eight and three left over, so the handling of the remainder is
        // tested too.
        var count = 1003;
        var wheel = new Vector3(0.3f, 1.1f, 0.1f);
        var toWorld = Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0.2f, 0.5f, 0f);
        // The inverse exists because the matrix is only a uniform scale of 0.9, a turn and a
        // shift.
        Matrix4x4.Invert(toWorld, out var toLocal);
        var rest = new Vector3[count];
        var restNormals = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            rest[i] = RandomDirection(random) * (0.3f + (0.3f * random.NextSingle()));
            restNormals[i] = (i % 50) switch
            {
                0 => Vector3.Zero,
                1 => RandomDirection(random) * 2f,
                _ => RandomDirection(random),
            };
        }

        // This vertex lands on the wheel's centre, where the direction away from the wheel has no
        // length to normalise. These special cases must come after the loop, which would overwrite
        // them.
        rest[17] = Vector3.Transform(wheel, toLocal);
        // The direction to the wheel is found in the world and carried back to the mesh's space,
        // where the scale changes its length, so it is normalised again.
        restNormals[18] = Vector3.Normalize(Vector3.TransformNormal(wheel - Vector3.Transform(rest[18], toWorld), toLocal));
        restNormals[19] = -restNormals[18];

        var directions = new Vector3[count];
        var lengths = new float[count];
        // Done once, since both runs read the same split normals.
        CripplePass.SplitNormals(restNormals, directions, lengths);
        (Vector3[] Vertices, Vector3[] Normals) Wrap(bool wide)
        {
            // Each run gets new output and scratch arrays, so neither can pass by reading what the
            // other wrote.
            var vertices = new Vector3[count];
            var normals = new Vector3[count];
            CripplePass.Run(rest, directions, lengths, vertices, normals, new Vector3[count], new float[count], toWorld, toLocal,
                wheel, 0.8f, crushValue, new Vector3(0.3f, 0.5f, 0.3f), 0.3f, wide);
            return (vertices, normals);
        }

        var one = Wrap(wide: false);
        var eight = Wrap(wide: true);
        for (var i = 0; i < count; i++)
        {
            Assert.True(Vector3.Distance(one.Vertices[i], eight.Vertices[i]) < 1e-5f, $"vertex {i}: {one.Vertices[i]} against {eight.Vertices[i]}");
            // The bound grows with normals longer than one and stays absolute for shorter ones, so
            // a zero normal does not demand an exact match.
            Assert.True(Vector3.Distance(one.Normals[i], eight.Normals[i]) < 3e-5f * MathF.Max(1f, one.Normals[i].Length()),
                $"normal {i}: {one.Normals[i]} against {eight.Normals[i]}");
        }
    }

    [Fact]
    public void Distortion_gives_seam_twins_one_direction_and_presses_what_the_wheel_covers_from_the_side()
    {
        _rig.Wheel.Position = Vector3.Zero;
        // The last two points are only 0.004 apart and stand for one corner split by a seam, so
        // four vertices form three groups.
        var mesh = CrushableRig.Points(new Vector3(0.2f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(3f, 0f, 0f), new Vector3(3.004f, 0f, 0f));
        var crushable = _rig.Make<VertexDistortionCrushable>(mesh, author: c =>
        {
            c._collectionValue = 1f;
            c._multiplyDistortion = Vector3.One;
            c._meshRenderer = c._meshFilter;

            // No turn of the node, then one direction along each axis for the three seam groups.
            c.Random = new ScriptedRandom(0.5f, 1f, 0.5f, 0.5f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 1f);
        });

        crushable.SetCrush(-0.5f);

        var directions = crushable.RandomDirections;
        // The twins must share a direction, or the mesh would tear open along the seam.
        Assert.Equal([Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ], directions);

        // Only the first vertex is inside the wheel (0.3 deep), shared by four; X runs from 0 to 3.004 in the mesh.
        var share = 0.3f / 4f;
        var vertices = Deformed(crushable);
        // The vertex is pressed out to 0.5 and then shifted by its share of 0.075, weighted by
        // where it lies along X: 1 - 0.5 / 3.004 = 0.834, so about 0.063.
        AssertClose(new Vector3(0.5f, 0f, 0f) + ((1f - (0.5f / 3.004f)) * share * directions[0]), vertices[0]);
        // This vertex is 1 from the centre, outside the wheel's radius, but seen along Z the wheel
        // covers it, so it is brought to the surface at 0.5. At X = 0 its weight is 1.
        AssertClose(new Vector3(0f, 0f, 0.5f) + (share * directions[1]), vertices[1]);
        AssertClose(new Vector3(3f, 0f, 0f) + ((1f - (3f / 3.004f)) * share * directions[2]), vertices[2]);
    }

    [Fact]
    public void A_jelly_the_wheel_does_not_press_shows_its_rest_through_its_matrices_as_it_is_moved_pressed_and_pooled()
    {
        var mesh = CrushableRig.Points(new Vector3(0.2f, 0.1f, 0f), new Vector3(-0.3f, 0.4f, 0.2f), new Vector3(0.1f, 0.9f, -0.3f));
        // Copied before the crushable exists, so the expected values cannot change with the mesh.
        var rest = (Vector3[])mesh.Vertices.Clone();
        var crushable = _rig.Make<VertexDistortionCrushable>(mesh, holderPosition: new Vector3(0f, 0.5f, 0f), author: c =>
        {
            c._collectionValue = 1f;
            c._multiplyDistortion = Vector3.One;
            c._meshRenderer = c._meshFilter;
        });
        var holder = crushable._meshFilter!.Node;

        // What a pass with nothing pressed writes: each rest position carried to the world and back.
        void AssertAtRest(string when)
        {
            // The matrices are read on each call, so the expectation follows the crushable when it
            // is moved.
            var toWorld = holder.LocalToWorld;
            var toLocal = holder.WorldToLocal;
            for (var i = 0; i < rest.Length; i++)
            {
                // Compared exactly, and not with the bare rest position: the trip to the world and
                // back rounds, and the result must carry the same rounding as a full pass.
                Assert.True(Vector3.Transform(Vector3.Transform(rest[i], toWorld), toLocal) == Deformed(crushable)[i], $"{when}: vertex {i}");
            }
        }

        _rig.Wheel.Position = new Vector3(-6f, 0.5f, 0f);
        crushable.SetCrush(-0.9f);
        AssertAtRest("far");
        // Nothing has moved since the last crush, so this checks a repeated pass over a mesh
        // already at rest.
        crushable.SetCrush(-0.8f);
        AssertAtRest("far again");

        _rig.Wheel.Position = new Vector3(0f, 0.8f, 0f);
        crushable.SetCrush(0f);
        // This vertex is about 0.37 from the wheel's centre, so it is pressed; without this check
        // the return to rest below would prove nothing.
        Assert.NotEqual(rest[1], Deformed(crushable)[1]);
        _rig.Wheel.Position = new Vector3(6f, 0.5f, 0f);
        crushable.SetCrush(0.9f);
        AssertAtRest("left behind");

        // New matrices round differently, so vertices left over from the old place would fail the
        // exact comparison.
        crushable.Node.LocalPosition = new Vector3(2.37f, 0.1f, 0.3f);
        crushable.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.3f);
        crushable.SetCrush(0.9f);
        AssertAtRest("moved");

        // A pooled crushable must show its rest again on its next crush, with no state left from
        // its earlier use.
        crushable.ResetForPool();
        crushable.SetCrush(0.9f);
        AssertAtRest("pooled");
    }

    [Fact]
    public void Distortion_nudges_its_body_on_first_contact_only_and_steps_its_sounds_one_at_a_time()
    {
        _rig.Wheel.Position = new Vector3(5f, 0f, 0f);
        var crushable = _rig.Make<VertexDistortionCrushable>(CrushableRig.Points(Vector3.Zero, Vector3.UnitY), author: c =>
        {
            c._collectionValue = 1f;
            var body = c.Node.AddComponent<Rigidbody>();
            // Without gravity, any velocity can come only from the nudge.
            body.UseGravity = false;
            c.Node.AddComponent<SphereCollider>().Radius = 0.5f;
            c._body = body;
            c._squashSound = Source(c, "squash");
        });
        // Fetched from the instance, because the body added in the author step belongs to the
        // template.
        var rigid = crushable.Node.GetComponent<Rigidbody>()!;

        // The wheel is 5 away, so there is no contact: the body stays still, though the sound
        // place already moves on.
        crushable.SetCrush(0.5f);
        Assert.Equal(Vector3.Zero, rigid.Velocity);
        Assert.Equal(2, crushable.soundPlace);

        _rig.Wheel.Position = Vector3.Zero;
        crushable.SetCrush(0.6f);
        var nudged = rigid.Velocity;
        // This is the first contact, and it must push the body towards +X.
        Assert.True(nudged.X > 0f);
        crushable.SetCrush(0.7f);
        // A further crush in contact must leave the velocity exactly as it was, so the nudge does
        // not build up from call to call.
        Assert.Equal(nudged, rigid.Velocity);
        Assert.Equal(4, crushable.soundPlace);
        // Three crushes give three sounds, one for each, whether or not the wheel was touching.
        Assert.Equal(3, _rig.Audio.Played.Count);
        Assert.All(_rig.Audio.Played, p => Assert.InRange(p.Pitch, 0.1f, 0.6f));
    }

    private static Vector3 RandomDirection(Random random)
    {
        // Draws points in a cube and keeps those inside the unit ball, so that no direction is
        // favoured as the cube's corners would be. Points closer than 0.1 to the centre are
        // dropped too, as normalising them is less exact.
        while (true)
        {
            var v = new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
            if (v.LengthSquared() is > 0.01f and <= 1f)
            {
                return Vector3.Normalize(v);
            }
        }
    }

    /// <summary>
    /// Reads the crushable's current mesh on each call, so a test that crushes again should call it
    /// again.
    /// </summary>
    private static Vector3[] Deformed(BaseCrushable crushable) => crushable._meshFilter!.Mesh!.Vertices;

    /// <summary>
    /// Must be called from the author step: the source hangs under the template, so it is there
    /// when Make instantiates it. The clip's name is what the recording backend lists.
    /// </summary>
    private static AudioSource Source(BaseCrushable template, string clip)
    {
        var node = Rumbo.Engine.Node.CreateTemplate(clip);
        node.SetParent(template.Node);
        var source = node.AddComponent<AudioSource>();
        source.Clip = CrushableRig.Clip(clip);
        return source;
    }

    /// <summary>
    /// Measures the distance between the points, so small errors on several axes add up towards the
    /// one limit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < PRECISION, $"expected {expected}, found {actual}");
}
