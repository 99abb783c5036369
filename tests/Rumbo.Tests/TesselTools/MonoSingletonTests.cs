/*
 * Checks how a MonoSingleton finds, initialises, guards and forgets its one instance. Each test
 * puts Solo components on nodes, runs host frames where a change needs them to take effect, and
 * then reads Solo.instance. Solo counts its init and destroy hooks, so a test can tell a single
 * call from a missing or repeated one.
 */
using Rumbo.Engine;
using Rumbo.TesselTools;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.TesselTools;

public sealed class MonoSingletonTests : HostScope
{
    public sealed class Solo : MonoSingleton<Solo>
    {
        public int Inits { get; private set; }

        public int Destroys { get; private set; }

        protected override void InternalInit() => Inits++;

        protected override void InternalOnDestroy() => Destroys++;
    }

    [Fact]
    public void Reading_the_instance_before_any_was_created_finds_an_inactive_one_and_initialises_it_once()
    {
        Solo? solo = null;
        LoadScene(_ =>
        {
            var parent = new Node("parent");
            // The parent is off before the component is added, so the read below has to find Solo
            // on an inactive node.
            parent.SetActive(false);
            var child = new Node("solo");
            child.SetParent(parent);
            solo = child.AddComponent<Solo>();
        });

        Assert.Same(solo, Solo.instance);
        Assert.Equal(1, solo!.Inits);

        // Activation comes after the read has already initialised Solo; a second init here would
        // make Inits 2.
        solo.Node.Parent!.SetActive(true);
        Assert.Same(solo, Solo.instance);
        Assert.Equal(1, solo.Inits);
    }

    [Fact]
    public void Nothing_is_answered_and_nothing_created_when_there_is_no_instance()
    {
        LoadScene(_ => new Node("empty"));

        Assert.Null(Solo.instance);
        // The "empty" node is still the sole root, so the read did not add a node to hold an
        // instance.
        Assert.Single(Host.Scenes.ActiveScene!.RootNodes);
    }

    [Fact]
    public void A_second_instance_destroys_itself_but_not_its_node()
    {
        var first = new Node("first").AddComponent<Solo>();
        var second = new Node("second").AddComponent<Solo>();
        Host.RunFrame();

        Assert.Same(first, Solo.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(second.Node.IsDestroyed);
        Assert.Equal(0, second.Inits);
        Assert.Contains(Errors, e => e.EndsWith("] Another instance of Solo already exist! Destroying self...", StringComparison.Ordinal));
    }

    [Fact]
    public void The_instance_is_forgotten_when_it_is_destroyed_and_a_new_one_can_take_over()
    {
        var first = new Node("first").AddComponent<Solo>();
        Node.Destroy(first.Node);
        Host.RunFrame();

        Assert.Equal(1, first.Destroys);
        Assert.Null(Solo.instance);
        var next = new Node("next").AddComponent<Solo>();
        Assert.Same(next, Solo.instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_instance_goes_with_its_scene_unless_authored_to_survive_scene_loads(bool survive)
    {
        Solo? solo = null;
        var scene = LoadScene(_ =>
        {
            var node = new Node("solo");
            // The flag is set before the component is attached, so attaching already sees it.
            solo = new Solo { DontDestroyOnLoad = survive };
            node.AddComponent(solo);
        });
        // Another scene must be loaded before the first is unloaded, so the unload removes just
        // what still belongs to the first.
        LoadScene(_ => new Node("other"), "Other");
        Host.RunFrames(2);

        Host.Scenes.UnloadScene(scene);

        Assert.Equal(survive, !solo!.IsDestroyed);
        Assert.Equal(survive ? solo : null, Solo.instance);
    }
}
