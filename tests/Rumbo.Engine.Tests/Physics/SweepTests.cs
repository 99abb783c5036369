using System.Numerics;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Physics;

/// <summary>
/// The sweep along X must find exactly the contacts and trigger overlaps that testing every pair finds, in the
/// same order, so a step's result is the same to the last bit. One long road with many bodies of every kind,
/// run twice from the same start: once swept, once with every pair tested.
/// </summary>
public sealed class SweepTests
{
    private const int FRAMES = 240;
    private const int IGNORED_LAYER = 9;

    [Fact]
    public void A_road_of_many_bodies_moves_bit_for_bit_as_with_every_pair_tested()
    {
        var swept = Run(allPairs: false);
        var everyPair = Run(allPairs: true);

        Assert.Equal(everyPair.Poses.Count, swept.Poses.Count);
        for (var i = 0; i < everyPair.Poses.Count; i++)
        {
            Assert.True(everyPair.Poses[i] == swept.Poses[i], $"pose {i}: every pair {everyPair.Poses[i]}, swept {swept.Poses[i]}");
        }

        Assert.Equal(everyPair.Contacts, swept.Contacts);
        Assert.Equal(everyPair.Events, swept.Events);

        // The scene is busy enough for the comparison to mean something.
        Assert.True(swept.Contacts.Max() > 50, $"at most {swept.Contacts.Max()} contacts in a step");
        Assert.True(swept.Events.Count > 20, $"only {swept.Events.Count} trigger events");
        Assert.Contains(swept.Sleeping, asleep => asleep);
        Assert.Contains(swept.Events, e => e.Contains("cart enter"));
        Assert.Contains(swept.Events, e => e.Contains("swing enter"));
        Assert.Contains(swept.Events, e => e.Contains("far trigger enter late ball"));
    }

    private sealed record Result(List<string> Poses, List<int> Contacts, List<string> Events, List<bool> Sleeping);

    private static Result Run(bool allPairs)
    {
        using var host = new GameHost();
        host.Scenes.Register(new SceneDefinition(0, "Sweep", _ => { }));
        host.Scenes.LoadScene(0);
        var world = PhysicsSystem.Of(host);
        world.AllPairs = allPairs;
        world.IgnoreLayerCollision(IGNORED_LAYER, IGNORED_LAYER);
        var events = new List<string>();
        var random = new Random(11);
        var bodies = new List<Rigidbody>();

        // Road blocks of different lengths, one turned a little, as the game's road and the pads under crushables.
        for (var x = -20f; x < 60f; x += 8f)
        {
            var block = new Node("block " + x) { LocalPosition = new Vector3(x, -0.5f, 0f) };
            block.AddComponent<BoxCollider>().Size = new Vector3(8.5f, 1f, 6f);
        }

        var ramp = new Node("ramp") { LocalPosition = new Vector3(30f, 0f, 1.5f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f) };
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 2f);

        for (var i = 0; i < 120; i++)
        {
            var x = -15f + (i * 0.6f);
            var node = new Node("body " + i)
            {
                LocalPosition = new Vector3(x, 0.3f + (random.NextSingle() * 2.5f), (random.NextSingle() - 0.5f) * 3f),
                LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, random.NextSingle() * 3f, random.NextSingle() * 3f),
                Layer = i % 7 == 0 ? IGNORED_LAYER : 0,
            };
            if (i % 3 == 0)
            {
                node.AddComponent<SphereCollider>().Radius = 0.2f + (random.NextSingle() * 0.3f);
            }
            else
            {
                node.AddComponent<BoxCollider>().Size = new Vector3(0.3f + random.NextSingle(), 0.3f + (random.NextSingle() * 0.5f), 0.3f + random.NextSingle());
            }

            var body = node.AddComponent<Rigidbody>();
            body.Mass = 0.5f + random.NextSingle();
            body.IsKinematic = i % 17 == 0;
            if (i % 5 == 0)
            {
                body.Velocity = new Vector3((random.NextSingle() - 0.5f) * 8f, random.NextSingle() * 3f, 0f);
            }

            if (i % 4 == 0)
            {
                // Each crushable carries a trigger box as big as it is.
                var trigger = new Node("trigger " + i) { LocalPosition = new Vector3(x, 0.5f, 0f) };
                var box = trigger.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(0.8f, 1f, 3f);
                trigger.AddComponent<EventLog>().Events = events;
            }

            node.AddComponent<EventLog>().Events = events;
            bodies.Add(body);
        }

        // A cart moved by code along the road through bodies and triggers, and a trigger without a body swung
        // back and forth by code, as the car and its wheel are.
        var cart = new Node("cart") { LocalPosition = new Vector3(-25f, 0.4f, 0f) };
        cart.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1f);
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        cart.AddComponent<Mover>().Step = new Vector3(0.35f, 0f, 0f);
        cart.AddComponent<EventLog>().Events = events;
        var swing = new Node("swing") { LocalPosition = new Vector3(10f, 0.5f, 0f) };
        var swingBox = swing.AddComponent<BoxCollider>();
        swingBox.IsTrigger = true;
        swingBox.Size = new Vector3(1.5f, 1f, 4f);
        swing.AddComponent<Mover>().Step = new Vector3(0.2f, 0f, 0f);
        swing.AddComponent<EventLog>().Events = events;

        // A fast ball thrown at a wall: the wall stands beyond the ball's own reach along X until the step
        // in which the ball arrives, and must be met ahead of time all the same.
        var wall = new Node("wall") { LocalPosition = new Vector3(-40f, 1f, 0f) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 6f);
        var thrown = new Node("thrown") { LocalPosition = new Vector3(-32f, 1f, 0f) };
        thrown.AddComponent<SphereCollider>().Radius = 0.25f;
        var throw_ = thrown.AddComponent<Rigidbody>();
        throw_.UseGravity = false;
        throw_.Velocity = new Vector3(-30f, 0f, 0f);
        bodies.Add(throw_);

        // A pile far along the road that settles and sleeps early, with its own trigger, woken late by a ball.
        var far = new Node("far block") { LocalPosition = new Vector3(200f, -0.5f, 0f) };
        far.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 6f);
        for (var i = 0; i < 8; i++)
        {
            var node = new Node("far " + i) { LocalPosition = new Vector3(196f + i, 0.3f + (0.7f * (i % 3)), 0f) };
            node.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
            node.AddComponent<EventLog>().Events = events;
            bodies.Add(node.AddComponent<Rigidbody>());
        }

        var farTrigger = new Node("far trigger") { LocalPosition = new Vector3(199f, 0.5f, 0f) };
        var farBox = farTrigger.AddComponent<BoxCollider>();
        farBox.IsTrigger = true;
        farBox.Size = new Vector3(3f, 1f, 3f);
        farTrigger.AddComponent<EventLog>().Events = events;

        var poses = new List<string>();
        var contacts = new List<int>();
        for (var frame = 0; frame < FRAMES; frame++)
        {
            if (frame % 40 == 39)
            {
                swing.GetComponent<Mover>()!.Step *= -1f;
            }

            if (frame == 100)
            {
                farBox.Size = new Vector3(6f, 1f, 3f);
            }

            if (frame == 120)
            {
                farTrigger.SetActive(false);
            }

            if (frame == 150)
            {
                farTrigger.SetActive(true);
                var ball = new Node("late ball") { LocalPosition = new Vector3(198f, 3f, 0f) };
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<EventLog>().Events = events;
                bodies.Add(ball.AddComponent<Rigidbody>());
            }

            host.RunFrame();
            contacts.Add(world.ContactCount);
            if (frame % 20 == 19)
            {
                foreach (var body in bodies)
                {
                    poses.Add($"{body.Node.Name} {Bits(body.Node.Position)} {Bits(body.Node.Rotation)} {Bits(body.Velocity)} {Bits(body.AngularVelocity)}");
                }
            }
        }

        var sleeping = bodies.ConvertAll(b => b.IsSleeping);
        return new Result(poses, contacts, events, sleeping);
    }

    // Bit patterns, so a difference in the last bit counts.
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):X8}{BitConverter.SingleToInt32Bits(v.Y):X8}{BitConverter.SingleToInt32Bits(v.Z):X8}";

    private static string Bits(Quaternion q) =>
        $"{BitConverter.SingleToInt32Bits(q.X):X8}{BitConverter.SingleToInt32Bits(q.Y):X8}{BitConverter.SingleToInt32Bits(q.Z):X8}{BitConverter.SingleToInt32Bits(q.W):X8}";

    private sealed class Mover : Component
    {
        public Vector3 Step { get; set; }

        protected internal override void Update() => Node.LocalPosition += Step;
    }

    private sealed class EventLog : Component, ITriggerListener
    {
        public List<string> Events { get; set; } = [];

        public void OnTriggerEnter(Collider other) => Events.Add($"{Host.Time.FrameCount} {Node.Name} enter {other.Node.Name}");

        public void OnTriggerExit(Collider other) => Events.Add($"{Host.Time.FrameCount} {Node.Name} exit {other.Node.Name}");
    }
}
