using System.Numerics;
using Rumbo.CrushableLooks;
using Rumbo.Crushables;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Spawning;
using Rumbo.Tests.Crushables;

namespace Rumbo.Tests.Spawning;

/// <summary>
/// A crushable taken out of the pool must behave as a new copy of its template: one of each kind is crushed by
/// a wheel rolling over it, confirmed, returned, taken again and crushed again, and its second life is
/// compared frame by frame with its first.
/// </summary>
public sealed class CrushablePoolTests : IDisposable
{
    /// <summary>
    /// Shared by the collider, the car config, the wheel's height and the reach in Life, which must
    /// agree for the wheel to roll on the ground.
    /// </summary>
    private const float WHEEL_RADIUS = 0.8f;
    /// <summary>
    /// Each life starts from a new Random with this seed, so random draws repeat and a difference
    /// between lives points to leftover state.
    /// </summary>
    private const int SEED = 42;

    private static readonly string DATA = Path.Combine(AppContext.BaseDirectory, "data");
    /// <summary>
    /// Static because the test class is built anew for each case, while the content need be loaded
    /// just once.
    /// </summary>
    private static readonly GameContent CONTENT = ContentLoader.Load(DATA);

    private readonly CrushableRig _rig = new();
    private readonly CrushableLibrary _library;
    private readonly Node _row;

    public CrushablePoolTests()
    {
        _library = CrushableLibrary.Load(CONTENT);
        _rig.Wheel.Layer = CrushLayers.CRUSH_TRIGGER_LAYER;
        _rig.Wheel.AddComponent<SphereCollider>().Radius = WHEEL_RADIUS;
        _row = new Node("Row");
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("donut_glazed", CrushableKind.Base)]
    [InlineData("bunny_white", CrushableKind.Scale)]
    [InlineData("teddy_pink", CrushableKind.ScaleSquash)]
    [InlineData("teddy_gold_crown", CrushableKind.BlendShape)]
    [InlineData("blocks_wood", CrushableKind.Explode)]
    [InlineData("sugar_cube", CrushableKind.Chalk)]
    [InlineData("duck_yellow", CrushableKind.InflatePop)]
    [InlineData("duck_king", CrushableKind.VertexInflate)]
    [InlineData("cupcake_pink", CrushableKind.VertexCriple)]
    [InlineData("jelly_red", CrushableKind.VertexDistortion)]
    public void A_pooled_crushable_is_crushed_again_exactly_as_a_new_copy(string id, CrushableKind kind)
    {
        // Guards the row itself: if the data gave this id another kind, the case would no longer
        // test the kind it names.
        Assert.Equal(kind, CONTENT.FindCrushable(id)!.Kind);
        var pool = new CrushablePool();
        var template = _library.Get(id)!;

        var fresh = pool.Take(template, _row)!;
        // Taken before the first life, as the reference for how an untouched copy looks.
        var freshLook = Look(fresh);
        var first = Life(fresh);
        // Proves that the wheel did crush it; two lives without a crush would also be equal and
        // show nothing.
        Assert.Single(_rig.Crushed);

        pool.Return(fresh);
        Assert.False(fresh.Node.ActiveInHierarchy);
        Assert.Equal(1, pool.FreeCount);

        var pooled = pool.Take(template, _row)!;
        // The second life has to run on the used object, not on another new copy.
        Assert.Same(fresh, pooled);
        Assert.Equal(0, pool.FreeCount);
        Assert.False(pooled.IsCrushed);
        Assert.False(pooled.IsTouched);
        Assert.Equal(-1f, pooled.GetCrushValue());
        // Look includes world positions, and Life moved the node to x = 3, so the placement must
        // have been put back too.
        Assert.Equal(freshLook, Look(pooled));

        var second = Life(pooled);
        Assert.Equal(2, _rig.Crushed.Count);
        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.True(first[i] == second[i], $"{id}, frame {i}: first life {first[i]}, second {second[i]}");
        }

        Assert.Empty(_rig.Errors);
    }

    [Theory]
    [InlineData("donut_glazed")]
    [InlineData("bunny_white")]
    [InlineData("teddy_pink")]
    [InlineData("teddy_gold_crown")]
    [InlineData("blocks_wood")]
    [InlineData("sugar_cube")]
    [InlineData("duck_yellow")]
    [InlineData("duck_king")]
    [InlineData("cupcake_pink")]
    [InlineData("jelly_red")]
    public void A_copy_made_ahead_of_time_lives_its_first_life_exactly_as_one_made_at_its_spawn(string id)
    {
        var template = _library.Get(id)!;
        var atSpawn = new CrushablePool();
        var madeThen = atSpawn.Take(template, _row)!;
        var expected = Life(madeThen);
        atSpawn.Return(madeThen);

        var ahead = new CrushablePool();
        ahead.Fill(template, _row, 1);
        Assert.Equal(1, ahead.ReadyCount);
        var madeBefore = ahead.Take(template, _row)!;
        Assert.Same(_row, madeBefore.Node.Parent);
        Assert.Equal(1, ahead.CopiesMade);
        var actual = Life(madeBefore);

        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i] == actual[i], $"{id}, frame {i}: made at the spawn {expected[i]}, made ahead {actual[i]}");
        }

        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void A_copy_made_ahead_of_time_stays_dormant_and_those_that_were_on_the_road_are_taken_first()
    {
        var pool = new CrushablePool();
        var teddy = _library.Get("teddy_pink")!;
        pool.Fill(teddy, _row, 3);
        pool.Fill(teddy, _row, 2);
        Assert.Equal(3, pool.CopiesOf("teddy_pink"));
        Assert.Equal(3, pool.ReadyCount);
        var components = _rig.Host.Components.Count;
        _rig.Host.RunFrame();
        Assert.Equal(components, _rig.Host.Components.Count);

        var first = pool.Take(teddy, _row)!;
        Assert.True(first.Node.ActiveInHierarchy);
        pool.Return(first);
        Assert.Same(first, pool.Take(teddy, _row));
        Assert.NotSame(first, pool.Take(teddy, _row));
        Assert.Equal(3, pool.CopiesMade);
    }

    [Fact]
    public void The_pool_keeps_looks_apart_and_copies_only_when_it_has_none_of_the_look()
    {
        var pool = new CrushablePool();
        var teddy = _library.Get("teddy_pink")!;
        var duck = _library.Get("duck_yellow")!;
        var a = pool.Take(teddy, _row)!;
        var b = pool.Take(teddy, _row)!;
        Assert.NotSame(a, b);

        pool.Return(a);
        // The free teddy must not be handed out for a duck.
        Assert.NotSame(a, pool.Take(duck, _row));
        Assert.Same(a, pool.Take(teddy, _row));
        // The previous line took the one free teddy, so this request needs a new copy.
        Assert.NotSame(a, pool.Take(teddy, _row));
    }

    /// <summary>One life on the road, as the spawner gives it: placed, initialised, rolled over by the wheel.</summary>
    private List<string> Life(BaseCrushable crushable)
    {
        crushable.Node.LocalPosition = new Vector3(3f, 0f, 0f);
        crushable.Random = new Random(SEED);
        crushable.WheelNode = _rig.Wheel;
        crushable.Initialize(new CarConfig { Radius = WHEEL_RADIUS }, 1f, CrushableRig.PRODUCT);
        crushable.OnCrushed = _rig.Crushed.Add;
        var trace = new List<string>();
        // The wheel rolls from 0 to 6 in steps of 1/30, about 180 frames, and so passes the
        // crushable at 3 and leaves it well behind.
        for (var x = 0f; x < 6f; x += 2f / 60f)
        {
            _rig.Wheel.Position = new Vector3(x, WHEEL_RADIUS, 0f);
            var reach = crushable.GetMaxCollisionDistance() + WHEEL_RADIUS;
            var d = crushable.XPos - x;
            // Feeds the crushable while it is in reach, or while it is still ahead and already
            // touched. With a collision distance of 0.7 the reach is 1.5, so at 0.75 ahead it gets
            // -0.5, and at 0.75 behind it gets 0.5.
            if (MathF.Abs(d) < reach || (d > 0f && crushable.IsTouched))
            {
                crushable.SetCrush(-d / reach);
            }

            _rig.Host.RunFrame();
            // Recorded after the host's frame, so the text includes what components and physics
            // did in response to this frame's crush value.
            trace.Add($"{crushable.IsCrushed} {Look(crushable)}");
        }

        return trace;
    }

    /// <summary>What the player can see of a crushable: where each part stands and is shown, and its mesh.</summary>
    private static string Look(BaseCrushable crushable)
    {
        var parts = new List<string>();
        Add(crushable.Node, parts);
        var mesh = crushable._meshFilter?.Mesh;
        if (mesh != null)
        {
            // Sums stand in for the full vertex and normal lists, which keeps each frame's text
            // short while deformation still changes it.
            var sum = Vector3.Zero;
            foreach (var v in mesh.Vertices)
            {
                sum += v;
            }

            var normals = Vector3.Zero;
            foreach (var n in mesh.Normals)
            {
                normals += n;
            }

            parts.Add($"mesh {sum} {normals}");
        }

        return string.Join("; ", parts);
    }

    /// <summary>
    /// Walks the tree depth first, parent before children. Inactive nodes are listed too, so a part
    /// left hidden or shown makes the texts differ.
    /// </summary>
    private static void Add(Node node, List<string> parts)
    {
        parts.Add($"{node.Name} {node.ActiveInHierarchy} {node.Position} {node.Rotation} {node.LocalScale}");
        for (var i = 0; i < node.Children.Count; i++)
        {
            Add(node.Children[i], parts);
        }
    }
}
