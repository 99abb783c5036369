/*
 * Runs two game hosts side by side and checks that the static entry points resolve to the right
 * one. Build gives each host a scene with a camera, two colliders and a Witness, which notes in
 * every Update what those entry points answer, for the tests to compare afterwards. The remaining
 * tests cover deferred destruction, the current host outside a frame, and a host alive on another
 * thread. Each starts with both hosts alive, and those that need a single one dispose the second
 * themselves.
 */
using System.Numerics;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Timing;
using Rumbo.Engine.UI;
using PhysicsApi = Rumbo.Engine.Physics.Physics;

namespace Rumbo.Engine.Tests.Core;

/// <summary>
/// Two hosts in one process, stepped in turns as tests do: each frame's static front doors (time, physics, the
/// screen, the main camera, new nodes and copies) answer for the host running it, and a component's host is
/// its node's, however the two were made and whichever was made last.
/// </summary>
public sealed class HostIsolationTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own pair. The different
    /// clock steps let a frame's delta time show which host's clock was read.
    /// </summary>
    private readonly GameHost _first = new(new ManualClock(1.0 / 60.0));
    private readonly GameHost _second = new(new ManualClock(1.0 / 20.0));

    public void Dispose()
    {
        _second.Dispose();
        _first.Dispose();
    }

    /// <summary>Records, every frame, what the static front doors told it, and makes a node and a copy.</summary>
    private sealed class Witness : Component
    {
        public Node? Template;
        public readonly List<int> Frames = new();
        public readonly List<float> Deltas = new();
        public readonly List<string> Overlaps = new();
        public readonly List<Node> Made = new();
        public readonly List<GameHost> Hosts = new();
        public readonly List<string?> Cameras = new();
        public readonly List<int> Widths = new();
        public readonly List<Collider> Found = new();

        protected internal override void Update()
        {
            Frames.Add(Time.FrameCount);
            Deltas.Add(Time.DeltaTime);
            Hosts.Add(Host);
            Cameras.Add(Camera.Main?.Node.Name);
            Widths.Add(Screen.Width);
            // The scenes leave their colliders at the default position, so the sphere would catch
            // those of both hosts if they shared a physics world. Found is reused every frame, so
            // the call has to refill it, not append to it.
            PhysicsApi.OverlapSphere(Vector3.Zero, 5f, LayerMask.ALL, Found);
            // Sorting the names makes the text independent of the order in which physics reports
            // the colliders.
            Overlaps.Add(string.Join(",", Found.Select(c => c.Node.Name).Order()));
            // One node is built from scratch and one copied, because each way has to find the
            // current host without being given it.
            Made.Add(new Node($"made by {Node.Name}"));
            Made.Add(Node.Instantiate(Template!));
        }
    }

    private static (Witness Witness, Scene Scene) Build(GameHost host, string name, Vector3 gravity)
    {
        host.Scenes.Register(new SceneDefinition(0, name, _ =>
        {
            // Built in the scene's loading, as the game's scene builders are: here too the front doors mean this host.
            PhysicsApi.Gravity = gravity;
            new Node($"{name} camera").AddComponent<Camera>();
            new Node($"{name} box").AddComponent<BoxCollider>();
            new Node($"{name} ball").AddComponent<SphereCollider>();
            var witness = new Node(name).AddComponent<Witness>();
            // Update copies this template without a null check, so it must be set before the first
            // frame runs.
            witness.Template = Node.CreateTemplate($"{name} toy");
        }));
        var scene = host.Scenes.LoadScene(0)!;
        // The scene is already built when LoadScene returns, so its roots can be searched at once.
        // Exactly one of them carries a Witness; the others yield null.
        return (scene.RootNodes.Select(n => n.GetComponent<Witness>()).Single(w => w != null)!, scene);
    }

    [Fact]
    public void Two_hosts_stepped_in_turns_never_see_each_others_nodes_time_physics_screen_or_camera()
    {
        var (first, firstScene) = Build(_first, "first", new Vector3(0, -9.81f, 0));
        var (second, secondScene) = Build(_second, "second", new Vector3(0, -1f, 0));
        // Only the second screen is resized, so the first must still report the default width.
        _second.Screen.SetSize(720, 1280);

        // The first host runs more frames than the second, so their frame counts part.
        for (var i = 0; i < 6; i++)
        {
            _first.RunFrame();
            // The second host runs at i = 0, 2 and 4: three frames against the first host's six. A
            // shared counter would show up as gaps or as numbers beyond 3.
            if (i % 2 == 0)
            {
                _second.RunFrame();
            }
        }

        Assert.Equal([1, 2, 3, 4, 5, 6], first.Frames);
        Assert.Equal([1, 2, 3], second.Frames);
        Assert.All(first.Deltas, d => Assert.Equal(1f / 60f, d, 5));
        Assert.All(second.Deltas, d => Assert.Equal(1f / 20f, d, 5));
        Assert.All(first.Hosts, h => Assert.Same(_first, h));
        Assert.All(second.Hosts, h => Assert.Same(_second, h));
        Assert.All(first.Cameras, c => Assert.Equal("first camera", c));
        Assert.All(second.Cameras, c => Assert.Equal("second camera", c));
        Assert.All(first.Widths, w => Assert.Equal(Screen.DEFAULT_WIDTH, w));
        Assert.All(second.Widths, w => Assert.Equal(720, w));
        Assert.All(first.Overlaps, o => Assert.Equal("first ball,first box", o));
        Assert.All(second.Overlaps, o => Assert.Equal("second ball,second box", o));
        // No frame is running here, so the host is named explicitly instead of asking the static
        // physics API. Gravity was set through that API while each scene was being built.
        Assert.Equal(new Vector3(0, -9.81f, 0), PhysicsSystem.Of(_first).Gravity);
        Assert.Equal(new Vector3(0, -1f, 0), PhysicsSystem.Of(_second).Gravity);

        // Every node a frame made, and every copy, is in that frame's host's scene, and only its components run there.
        Assert.All(first.Made, n => Assert.Same(firstScene, n.Scene));
        Assert.All(second.Made, n => Assert.Same(secondScene, n.Scene));
        // Looks at the running components as well as the nodes: one registered with the wrong host
        // would be updated there even if its node sat in the right scene.
        Assert.DoesNotContain(_first.Components, c => c.Node.Scene != firstScene);
        Assert.DoesNotContain(_second.Components, c => c.Node.Scene != secondScene);
        Assert.Same(_first, firstScene.Host);
        Assert.Same(_second, secondScene.Host);
    }

    [Fact]
    public void Destroying_a_node_of_the_host_made_first_waits_for_that_hosts_frame_end()
    {
        var (first, _) = Build(_first, "first", Vector3.Zero);
        // Building the second scene afterwards makes the first host neither the last created nor
        // the last used when the destruction is requested.
        Build(_second, "second", Vector3.Zero);

        Node.Destroy(first.Node);
        // A frame end of the other host must not carry out the destruction; it stays pending until
        // the node's own host finishes a frame.
        _second.RunFrame();
        Assert.False(first.Node.IsDestroyed);
        Assert.Contains(first, _first.Components);

        _first.RunFrame();
        Assert.True(first.Node.IsDestroyed);
        Assert.DoesNotContain(first, _first.Components);
        // The second host's witness survives, so the destruction reached only the node it was
        // meant for.
        Assert.Single(_second.Components.OfType<Witness>());
    }

    [Fact]
    public void Outside_every_frame_the_current_host_is_never_a_guess_between_two_alive()
    {
        // Both hosts from the fields are alive and neither is running a frame, so Current throws,
        // HasCurrent is false, and a new node has no host to belong to.
        var error = Assert.Throws<InvalidOperationException>(() => GameHost.Current);
        Assert.Contains("Several game hosts are alive", error.Message);
        Assert.False(GameHost.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => new Node("whose?"));

        // Entering a host settles the question for the length of the using block.
        using (_first.Enter())
        {
            Assert.Same(_first, GameHost.Current);
        }

        // With one host left there is no ambiguity, so it is current without being entered. The
        // class's Dispose calls Dispose on the second host again, which GameHost therefore has to
        // tolerate.
        _second.Dispose();
        Assert.Same(_first, GameHost.Current);
        Assert.True(GameHost.HasCurrent);
    }

    [Fact]
    public void A_host_alive_on_another_thread_leaves_this_threads_own_host_current()
    {
        // Leaves this thread with a single host, so that only the one on the other thread could
        // make Current ambiguous.
        _second.Dispose();
        GameHost? seen = null;
        var ready = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            // The other host lives exactly as long as this thread waits: ready tells the test that
            // it exists, and release lets it be disposed.
            using var other = new GameHost();
            ready.Set();
            release.Wait();
        });
        holder.Start();
        ready.Wait();
        try
        {
            seen = GameHost.Current;
        }
        finally
        {
            // Done in a finally block because the holder is a foreground thread: left waiting, it
            // would keep the test process from ending.
            release.Set();
            holder.Join();
        }

        Assert.Same(_first, seen);
    }
}
