/*
 * Presses sugar, exploding, blend-shape and scale crushables with chosen SetCrush values and reads
 * back their nodes, bodies and colliders, along with the rig's Crushed and Audio.Played lists. The
 * constructor makes the rig's wheel a sphere parked overhead, and sugar tests move it into contact
 * before they press. ScriptedRandom supplies the draws, so the order in which a crushable asks for
 * numbers is part of what is tested. Time passes through _rig.Host.RunSeconds, and the helpers at
 * the end build the node trees that the crushables expect.
 */
using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Tests.Crushables;

/// <summary>The crushables that do not bend a mesh: sugar that puffs, pieces that fly, poses that blend, nodes that flatten.</summary>
public sealed class PieceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no wheel position, sound or crushed
    /// entry carries over to the next.
    /// </summary>
    private readonly CrushableRig _rig = new();

    public PieceTests()
    {
        // A negative lookup result means that the layer name is not defined, and the fixed layer
        // number is used instead.
        _rig.Wheel.Layer = LayerMask.NameToLayer(CrushLayers.CRUSH_TRIGGER) is >= 0 and var layer ? layer : CrushLayers.CRUSH_TRIGGER_LAYER;
        _ = CrushLayers.CrushTriggerMask;
        _rig.Wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        // At height 5 the wheel's sphere reaches down to 4.5, well clear of sugar whose top is at
        // 0.6.
        _rig.Wheel.Position = new Vector3(0f, 5f, 0f);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Sugar_touched_by_the_wheel_puffs_on_a_lucky_draw_and_is_confirmed_by_the_puff_alone()
    {
        // The draw of 0.1 is under the 0.45 chance that MakeSugar sets, so the first test
        // succeeds.
        var sugar = MakeSugar(0.1f);
        // The radii 0.5 and 0.3 add up to 0.8, so at this distance along X the two spheres just
        // meet.
        _rig.Wheel.Position = new Vector3(0.8f, 0.3f, 0f);

        sugar.SetCrush(-0.8f);

        Assert.Single(_rig.Crushed);
        Assert.False(sugar._graphic!.ActiveSelf);
        Assert.False(sugar._rigidSphere!.Enabled);
        Assert.True(sugar._dustEffect!.IsPlaying);
        // The effect's local Z axis in world space is the direction it blows. Normalizing removes
        // any scale, and a Y of 1 means straight up.
        var blowing = Vector3.TransformNormal(Vector3.UnitZ, sugar._dustEffect.Node.LocalToWorld);
        Assert.Equal(1f, Vector3.Normalize(blowing).Y, 4);
        var poof = Assert.Single(_rig.Audio.Played);
        Assert.Equal("poof", poof.Clip);
        Assert.InRange(poof.Pitch, 0.6f, 1.6f);

        // Further presses, even well past zero, must not confirm the same sugar a second time.
        sugar.SetCrush(-0.2f);
        sugar.SetCrush(0.7f);
        Assert.Single(_rig.Crushed);
        Assert.Equal(0f, sugar.GetCurrentResistance());

        // With its sphere gone nothing holds the body up: it sleeps where it burst instead of falling for ever.
        Assert.True(sugar._rigidBody!.IsSleeping);
        var where = sugar._rigidBody.Node.Position;
        _rig.Host.RunSeconds(1f);
        Assert.True(sugar._rigidBody.IsSleeping);
        Assert.Equal(where, sugar._rigidBody.Node.Position);
    }

    [Fact]
    public void An_unlucky_draw_pushes_the_sugar_and_no_draw_is_made_until_its_push_time_is_over()
    {
        // Draws: the test (0.9 misses 0.45), the push strength, its two sideways parts, 0.8 s of push time.
        var sugar = MakeSugar(0.9f, 0.5f, 0.5f, 0.5f, 0.8f, 0.1f);
        _rig.Wheel.Position = new Vector3(0.8f, 0.3f, 0f);

        sugar.SetCrush(-0.8f);
        Assert.True(sugar.IsPushed);
        Assert.Equal(0.45f, sugar.InnerExplosionChance, 5);
        // A draw made here would take the 0.8 or 0.1 meant for later steps; the press during the
        // push must leave the script untouched.
        sugar.SetCrush(-0.7f);
        Assert.Empty(_rig.Crushed);

        // 0.9 s outlasts the 0.8 s push, so the next press draws again and gets 0.1, which is
        // under 0.45.
        _rig.Host.RunSeconds(0.9f);
        Assert.False(sugar.IsPushed);
        sugar.SetCrush(-0.6f);
        Assert.Single(_rig.Crushed);
    }

    [Theory]
    [InlineData(0.5f, 0.75f, 2f, 0.9f, true)]
    [InlineData(0.2f, 0.5f, 0.6f, 0.45f, false)]
    public void A_push_harder_than_one_raises_the_next_poof_chance_by_its_strength(float speed, float strengthDraw, float push, float chance, bool poofsNext)
    {
        // Draws: the test (0.95 misses every chance here), the push strength, its two sideways parts, 0.3 s of
        // push time, then the next test.
        var sugar = MakeSugar<FastSugar>(0.95f, strengthDraw, 0f, 0.5f, 0.3f, 0.95f);
        sugar.FixedSpeed = speed;
        _rig.Wheel.Position = new Vector3(0.8f, 0.3f, 0f);

        sugar.SetCrush(-0.8f);

        // A strength of 2 doubles the chance, 0.45 · 2 = 0.9, while 0.6 is not above one and
        // leaves it at 0.45.
        Assert.Equal(chance, sugar.InnerExplosionChance, 5);
        Assert.Equal(push, sugar._rigidBody!.Velocity.X, 4);
        _rig.Host.RunSeconds(0.4f);
        // The push has moved the sugar, so the wheel is placed from the sphere's present centre.
        // At 0.5 apart, less than the radii's 0.8, they overlap.
        _rig.Wheel.Position = sugar._rigidSphere!.WorldCenter + new Vector3(0.5f, 0f, 0f);
        sugar.SetCrush(-0.6f);
        Assert.Equal(poofsNext ? 1 : 0, _rig.Crushed.Count);
    }

    [Fact]
    public void Sugar_out_of_the_wheel_is_neither_pushed_nor_puffed_and_offers_no_resistance()
    {
        // A draw of 0 would pass the 0.45 chance, so only the wheel being out of reach can keep
        // this sugar whole.
        var sugar = MakeSugar(0f);
        // The curve is 1 at both ends, so a resistance of 0 must come from the missing contact and
        // not from the curve.
        sugar._resistanceCurve = Rumbo.Engine.AnimationCurve.Linear(0f, 1f, 1f, 1f);

        sugar.SetCrush(-0.5f);

        Assert.Empty(_rig.Crushed);
        Assert.False(sugar.IsPushed);
        Assert.Equal(0f, sugar.GetCurrentResistance());
        _rig.Wheel.Position = new Vector3(0.8f, 0.3f, 0f);
        Assert.Equal(1f, sugar.GetCurrentResistance());
    }

    [Fact]
    public void A_blown_apart_crushable_swaps_its_look_for_pieces_thrown_up_and_shrinks_them_away()
    {
        // Draws: the shake, then r1, r2, r3 for each of three parts, then their shrink times.
        var blocks = _rig.Make<ExplodeCrushable>(CrushableRig.Points(Vector3.Zero), author: c =>
        {
            c._collectionValue = -0.3f;
            c.Random = new ScriptedRandom(0.5f, 0.2f, 0.6f, 0.1f, 0.2f, 0.4f, 0.9f, 0.2f, 0.2f, 0.5f, 0.4f, 0.4f, 0.4f);
            var pieces = Child(c.Node, "Pieces", Vector3.Zero);
            var bonus = Child(c.Node, "Bonus", Vector3.Zero);
            pieces.SetActive(false);
            c._explosionToggleObject = pieces;
            c._rigidExploser = bonus;
            c._rigidParts = [Part(pieces, new Vector3(0f, 0.2f, 0f)), Part(pieces, new Vector3(0f, 0.6f, 0f)), Part(bonus, Vector3.Zero)];
        });

        // Part places each piece 0.1 beside its pivot, so a zero position shows that setup pulled
        // it in. Until the burst the pieces must neither fall nor collide.
        foreach (var part in blocks._rigidParts)
        {
            Assert.Equal(Vector3.Zero, part.Node.LocalPosition);
            Assert.False(part.UseGravity);
            Assert.False(part.Node.GetComponent<Collider>()!.Enabled);
        }

        Assert.False(blocks._rigidExploser!.ActiveSelf);
        // −0.2 is past the collection value of −0.3, so this single press sets off the burst.
        blocks.SetCrush(-0.2f);

        Assert.Single(_rig.Crushed);
        Assert.False(blocks._meshFilter!.Node.ActiveSelf);
        Assert.True(blocks._explosionToggleObject!.ActiveSelf);
        Assert.False(blocks._rigidExploser.ActiveSelf);

        // With the car at rest the pieces only hop: up by r2, sideways by 0.5 - r3.
        var first = blocks._rigidParts[0];
        Assert.True(first.UseGravity);
        Assert.True(first.Node.GetComponent<Collider>()!.Enabled);
        // The first part drew 0.2, 0.6 and 0.1, which gives 0.6 up and 0.5 − 0.1 = 0.4 sideways.
        // Divided by the mass of 0.5 the velocity is (0, 1.2, 0.8); the spin below is not divided.
        Assert.Equal(new Vector3(0f, 0.6f, 0.4f) / first.Mass, first.Velocity);
        Assert.Equal(new Vector3(0f, 0.6f, 0.4f), first.AngularVelocity);

        _rig.Host.RunSeconds(1.9f);
        Assert.All(blocks._rigidParts, part => Assert.Equal(Vector3.Zero, part.Node.LocalScale));

        // Shrunk out of sight, they rest where they are, out of the simulation, until the crushable's next life.
        Assert.All(blocks._rigidParts, part =>
        {
            Assert.True(part.IsSleeping);
            Assert.False(part.Node.GetComponent<Collider>()!.Enabled);
        });
        // ToArray takes a snapshot. A lazy Select would read the positions again at the comparison
        // and match itself.
        var where = blocks._rigidParts.Select(p => p.Node.Position).ToArray();
        _rig.Host.RunSeconds(1f);
        Assert.Equal(where, blocks._rigidParts.Select(p => p.Node.Position).ToArray());
    }

    [Fact]
    public void A_blend_shape_crushable_follows_the_press_then_bursts_its_second_mesh_open()
    {
        var blend = _rig.Make<BlendShapeCrushable>(null, author: c =>
        {
            c._collectionValue = 0.5f;
            c._skinnedMesh = Skinned(c.Node, "Pose");
            c._explosionSkinnedMesh = Skinned(c.Node, "Burst");
            c._explosionSkinnedMesh.Node.SetActive(false);
        });

        // The weight is (value + 1) · 100, held at 100 from zero upwards: −0.75 gives 25 and 0.3
        // stays at 100. All four presses lie below the collection value of 0.5.
        foreach (var (value, weight) in (ReadOnlySpan<(float, float)>)[(-1f, 0f), (-0.75f, 25f), (-0.2f, 80f), (0.3f, 100f)])
        {
            blend.SetCrush(value);
            Assert.Equal(weight, blend._skinnedMesh!.GetBlendShapeWeight(0), 3);
        }

        blend.SetCrush(0.6f);
        Assert.Single(_rig.Crushed);
        Assert.False(blend._skinnedMesh!.Node.ActiveSelf);
        Assert.True(blend._explosionSkinnedMesh!.Node.ActiveSelf);
        // The burst mesh opens over time without further presses and must be fully open within 0.2
        // s.
        _rig.Host.RunSeconds(0.2f);
        Assert.Equal(100f, blend._explosionSkinnedMesh.GetBlendShapeWeight(0));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-0.4f, 0.4f)]
    [InlineData(0f, 0.01f)]
    [InlineData(0.7f, 0.7f)]
    public void A_scale_crushable_flattens_its_node_by_the_press(float value, float height)
    {
        // The height is the press without its sign, but at least 0.01, so that a press of 0 does
        // not flatten the node to nothing. A collection value of 1 keeps these presses short of
        // being collected.
        var crushable = _rig.Make<ScaleCrushable>(null, author: c => c._collectionValue = 1f);

        crushable.SetCrush(value);

        Assert.Equal(new Vector3(1f, height, 1f), crushable.Node.LocalScale);
    }

    private ChalkCrushable MakeSugar(params float[] draws) => MakeSugar<ChalkCrushable>(draws);

    /// <summary>
    /// Builds sugar with its sphere of radius 0.3 centred at height 0.3, so it rests on y = 0. The
    /// draws are consumed in the order given, and ScriptedRandom answers 0.5 once they run out.
    /// </summary>
    private T MakeSugar<T>(params float[] draws)
        where T : ChalkCrushable, new() => _rig.Make<T>(null, author: c =>
    {
        c._isManualCollect = true;
        c._chanceToExplode = 0.45f;
        c.Random = new ScriptedRandom(draws);
        var body = Child(c.Node, "Body", new Vector3(0f, 0.3f, 0f));
        var rigid = body.AddComponent<Rigidbody>();
        rigid.UseGravity = false;
        var sphere = body.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        c._rigidBody = rigid;
        c._rigidSphere = sphere;
        c._graphic = Child(body, "Graphic", Vector3.Zero);
        c._dustEffect = Child(body, "Dust", Vector3.Zero).AddComponent<ParticleSystem>();
        c._dustEffect.Loop = false;
        c._dustEffect.Bursts = [new ParticleBurst(0f, 10)];
        var poof = Child(body, "Poof", Vector3.Zero).AddComponent<AudioSource>();
        poof.Clip = CrushableRig.Clip("poof");
        c._poofSound = poof;
    });

    /// <summary>
    /// The pivot keeps the place where the piece belongs, while the piece itself starts off centre.
    /// A mass other than 1 makes a missing division by mass show up in the velocity.
    /// </summary>
    private static Rigidbody Part(Node parent, Vector3 at)
    {
        var pivot = Child(parent, "Pivot", at);
        var node = Child(pivot, "Part", new Vector3(0.1f, 0f, 0f));
        node.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = node.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        return body;
    }

    /// <summary>
    /// The shape is added before the mesh is assigned, and as the only one it has index 0, which
    /// the test reads.
    /// </summary>
    private static SkinnedMeshRenderer Skinned(Node parent, string name)
    {
        var mesh = CrushableRig.Points(Vector3.Zero, Vector3.UnitY);
        mesh.AddBlendShapeTowards("Squash", [Vector3.Zero, Vector3.Zero]);
        var renderer = Child(parent, name, Vector3.Zero).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }

    private static Node Child(Node parent, string name, Vector3 at)
    {
        var node = Node.CreateTemplate(name);
        node.SetParent(parent);
        // Set after the parent, so the offset is in the parent's space.
        node.LocalPosition = at;
        return node;
    }

    /// <summary>Sugar under a car whose speed the test sets.</summary>
    private sealed class FastSugar : ChalkCrushable
    {
        public float FixedSpeed { get; set; }

        internal override float Speed => FixedSpeed;
    }
}
