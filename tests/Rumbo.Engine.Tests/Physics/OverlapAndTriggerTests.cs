/*
 * Checks sphere overlap queries and trigger events on small scenes built with PhysicsFixture. The
 * query tests place colliders through Shape, have OverlapSphere fill the shared list, and compare
 * its count or the node names in it; they need no simulation step. The trigger tests hang a
 * Listener on the nodes involved, run the host, and compare the recorded enter and exit lines in
 * order.
 */
using System.Numerics;
using Rumbo.Engine.Physics;
using PhysicsApi = Rumbo.Engine.Physics.Physics;

namespace Rumbo.Engine.Tests.Physics;

public sealed class OverlapAndTriggerTests : PhysicsFixture
{
    /// <summary>
    /// Reused by successive queries within a test; the exact name lists below hold only because
    /// each query replaces the earlier results.
    /// </summary>
    private readonly List<Collider> _found = new();

    private T Shape<T>(string name, Vector3 position, int layer, bool trigger = false) where T : Collider, new()
    {
        var node = new Node(name) { LocalPosition = position, Layer = layer };
        var collider = node.AddComponent<T>();
        collider.IsTrigger = trigger;
        return collider;
    }

    private string[] Names() => _found.Select(c => c.Node.Name).ToArray();

    [Fact]
    public void Overlap_sphere_filters_by_layer_mask_and_trigger_choice_in_registration_order()
    {
        Shape<BoxCollider>("road", new Vector3(0, -0.5f, 0), layer: 0);
        Shape<SphereCollider>("marker", new Vector3(0.8f, 0, 0), layer: 8, trigger: true);
        Shape<BoxCollider>("wall", new Vector3(1.2f, 0, 0), layer: 8);
        Shape<BoxCollider>("far", new Vector3(10, 0, 0), layer: 8);

        // The sphere reaches 0.5 from (0.5, 0.2, 0). The road's top at y = 0 and the wall's face
        // at x = 0.7 are each 0.2 away, the marker's centre about 0.36, while the far box begins
        // at x = 9.5.
        Assert.Equal(3, PhysicsApi.OverlapSphere(new Vector3(0.5f, 0.2f, 0), 0.5f, LayerMask.ALL, _found));
        Assert.Equal(["road", "marker", "wall"], Names());

        // The mask holds one bit per layer, so 1 << 8 admits layer 8 and drops the road on layer
        // 0.
        PhysicsApi.OverlapSphere(new Vector3(0.5f, 0.2f, 0), 0.5f, 1 << 8, _found);
        Assert.Equal(["marker", "wall"], Names());

        PhysicsApi.OverlapSphere(new Vector3(0.5f, 0.2f, 0), 0.5f, 1 << 8, _found, TriggerInteraction.Ignore);
        Assert.Equal(["wall"], Names());

        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0.5f, 0.2f, 0), 0.5f, 1 << 3, _found));
    }

    [Theory]
    [InlineData(1.0f, 0f, 0f, 0.51f, true)] // reaching the face of the turned box, half a unit away
    [InlineData(1.0f, 0f, 0f, 0.49f, false)]
    [InlineData(0.1f, 0.2f, 0f, 0.01f, true)] // inside
    [InlineData(0.7f, 0.7f, 0.7f, 0.3f, false)] // off the corner, though well within the bounds' reach
    [InlineData(0.7f, 0.7f, 0.7f, 0.4f, true)]
    public void Overlap_sphere_touches_a_box_only_where_the_shapes_meet(float x, float y, float z, float radius, bool expected)
    {
        var box = Shape<BoxCollider>("box", new Vector3(2, 0, 0), layer: 0);
        box.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The point is given in the box's own frame, so distances read the same despite the turn.
        // From (0.7, 0.7, 0.7) to the corner at (0.5, 0.5, 0.5) is 0.2 × √3 ≈ 0.35: a radius of
        // 0.3 misses and 0.4 touches.
        var center = box.Node.TransformPoint(new Vector3(x, y, z));

        Assert.Equal(expected, PhysicsApi.OverlapSphere(center, radius, LayerMask.ALL, _found) == 1);
    }

    [Fact]
    public void Disabled_colliders_and_named_layers()
    {
        LayerMask.Define(9, "OverlapTestLayer");
        var a = Shape<SphereCollider>("a", Vector3.Zero, layer: LayerMask.NameToLayer("OverlapTestLayer"));
        Assert.Equal(1, PhysicsApi.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.GetMask("OverlapTestLayer"), _found));

        // Takes effect on the next query, with no frame run in between.
        a.Enabled = false;
        Assert.Equal(0, PhysicsApi.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.ALL, _found));
        Assert.Equal(0, LayerMask.GetMask("NoSuchLayer"));
        // An unknown name can't give 0 here as it does for a mask, because 0 is a real layer.
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
    }

    private sealed class Listener : Component, ITriggerListener
    {
        public readonly List<string> Events = new();

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Node.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Node.Name);
    }

    [Fact]
    public void A_falling_body_enters_and_leaves_a_trigger_once_each_and_both_sides_hear_it()
    {
        // The zone spans y = 4.5 to 5.5, so the ball of radius 0.25 enters when its centre drops
        // below 5.75 and leaves below 4.25.
        var zone = Shape<BoxCollider>("zone", new Vector3(0, 5, 0), layer: 0, trigger: true);
        var zoneEars = zone.Node.AddComponent<Listener>();
        var ball = Ball(new Vector3(0, 7, 0), radius: 0.25f);
        var ballEars = ball.Node.AddComponent<Listener>();

        Host.RunSeconds(2f);

        Assert.Equal(["enter ball", "exit ball"], zoneEars.Events);
        Assert.Equal(["enter zone", "exit zone"], ballEars.Events);
        Assert.True(ball.Node.Position.Y < 3f, "a trigger does not stop the body");
    }

    [Fact]
    public void Destroying_a_body_inside_a_trigger_ends_the_overlap()
    {
        var zone = Shape<SphereCollider>("zone", Vector3.Zero, layer: 0, trigger: true);
        zone.Radius = 3f;
        var ears = zone.Node.AddComponent<Listener>();
        var ball = Ball(Vector3.Zero);
        // Without gravity the ball stays at the zone's centre, so only its destruction can end the
        // overlap.
        ball.UseGravity = false;
        Host.RunFrames(2);

        Node.Destroy(ball.Node);
        // The exit comes with the stepping after the destruction, and the listener can still read
        // the destroyed node's name.
        Host.RunFrames(2);

        Assert.Equal(["enter ball", "exit ball"], ears.Events);
    }
}
