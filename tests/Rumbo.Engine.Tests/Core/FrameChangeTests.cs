/*
 * Checks the order of component steps when components quit, pause, destroy, add, unload or throw
 * in the middle of a frame. Actors made by Add write their steps to one shared journal, so the
 * order across components can be compared as a list. A test gives an Actor an OnUpdate hook, or
 * names a step for it to fail in, and then runs frames. What the engine logs meanwhile is gathered
 * in _log, and Errors picks out the failures.
 */
using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Core;

/// <summary>Changes made by components in the middle of a frame, and components that fail.</summary>
public sealed class FrameChangeTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly List<string> _journal = new();

    public FrameChangeTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += _log.Add;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would keep this test's list alive and
        // go on filling it.
        EngineLog.Logged -= _log.Add;
        _host.Dispose();
    }

    /// <summary>
    /// The query runs anew at each read, so it takes in everything logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private sealed class Actor : Component
    {
        public List<string> Journal { get; set; } = new();

        public Action<Actor>? OnUpdate { get; set; }

        public string? FailIn { get; set; }

        protected internal override void Awake() => Note("Awake");

        protected internal override void Start() => Note("Start");

        protected internal override void Update()
        {
            // The note comes before the hook, so "a Update" stands in the journal ahead of
            // whatever the hook sets off.
            Note("Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void OnDestroy() => Note("OnDestroy");

        protected internal override void OnApplicationPause(bool paused) => Note("Pause");

        protected internal override void OnApplicationQuit() => Note("Quit");

        private void Note(string step)
        {
            // Written before the throw, so a step that fails still appears in the journal.
            Journal.Add(Name + " " + step);
            if (FailIn == step)
            {
                // Cleared before the throw, so an Actor fails only once and a single logged error
                // can be expected.
                FailIn = null;
                throw new InvalidOperationException(Name + " broke in " + step);
            }
        }
    }

    private Actor Add(string name, Scene? scene = null)
    {
        // Asleep until the journal is in place, so a component added outside a scene build notes its Awake too.
        var node = new Node(name);
        node.SetActive(false);
        if (scene != null && node.Scene != scene)
        {
            // Hanging the node under the scene's first root moves it into that scene, so a scene
            // passed in must have at least one root node.
            node.SetParent(scene.RootNodes[0]);
        }

        var actor = node.AddComponent<Actor>();
        actor.Journal = _journal;
        node.SetActive(true);
        return actor;
    }

    private Scene Load(int index, Action<Scene> build, LoadSceneMode mode = LoadSceneMode.Single)
    {
        _host.Scenes.Register(new SceneDefinition(index, "Scene" + index, build));
        return _host.Scenes.LoadScene(index, mode)!;
    }

    [Fact]
    public void Quitting_or_pausing_from_an_update_reaches_everyone_and_the_frame_runs_on()
    {
        Load(0, _ => { });
        var a = Add("a");
        Add("b");
        _host.RunFrame();
        _journal.Clear();

        a.OnUpdate = self =>
        {
            // The hook removes itself first; otherwise it would run again on each later Update.
            self.OnUpdate = null;
            _host.Pause(true);
            _host.Quit();
        };
        _host.RunFrame();

        // Pause and quit reach both actors while a's Update is still running, and b then still
        // gets its own Update in the same frame.
        Assert.Equal(["a Update", "a Pause", "b Pause", "a Quit", "b Quit", "b Update"], _journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Components_destroyed_or_added_during_an_update_stop_at_once_and_start_next_frame()
    {
        Load(0, _ => { });
        var a = Add("a");
        var b = Add("b");
        _host.RunFrame();
        _journal.Clear();

        a.OnUpdate = self =>
        {
            self.OnUpdate = null;
            Component.Destroy(b);
            Add("c");
        };
        _host.RunFrame();
        // b is destroyed before its turn, so it gets no Update. Its OnDestroy comes after c's
        // Awake although Destroy was called first, so the removal is carried out later in the
        // frame. c wakes at once but is neither started nor updated yet.
        Assert.Equal(["a Update", "c Awake", "b OnDestroy"], _journal);

        _journal.Clear();
        _host.RunFrame();
        Assert.Equal(["c Start", "a Update", "c Update"], _journal);
    }

    [Fact]
    public void A_scene_unloaded_from_an_update_takes_its_components_out_of_the_rest_of_the_frame()
    {
        var shell = Load(0, _ => new Node("shell"));
        // Loaded additively, so the shell and the unloader in it stay when this scene goes.
        var game = Load(1, _ => new Node("game"), LoadSceneMode.Additive);
        var unloader = Add("unloader", shell);
        Add("player", game);
        Add("enemy", game);
        _host.RunFrame();
        _journal.Clear();

        unloader.OnUpdate = self =>
        {
            self.OnUpdate = null;
            _host.Scenes.UnloadScene(game);
        };
        _host.RunFrame();
        _host.RunFrame();

        // Neither player nor enemy is updated after the unload, and enemy, added last, is
        // destroyed first. The closing entry comes from the second frame, where only the unloader
        // is left.
        Assert.Equal(["unloader Update", "enemy OnDestroy", "player OnDestroy", "unloader Update"], _journal);
        Assert.False(game.IsLoaded);
        Assert.Empty(Errors);
    }

    public static TheoryData<string> FailingSteps => new() { "Awake", "Start", "Update", "OnDestroy" };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_component_that_fails_in_a_lifecycle_step_is_logged_and_the_others_carry_on(string step)
    {
        Actor? broken = null;
        Actor? fine = null;
        Load(0, _ =>
        {
            broken = Add("broken");
            // Actors added during a scene build wake only after it, so setting this after Add is
            // still early enough to make Awake fail.
            broken.FailIn = step;
            fine = Add("fine");
        });

        _host.RunFrame();
        // The broken node is destroyed in every case. That brings about the OnDestroy row, and in
        // the other rows it shows that a component that failed earlier can still be removed.
        Node.Destroy(broken!.Node);
        _host.RunFrame();
        _host.RunFrame();

        // Three frames are run, so the healthy actor has one Start and three Updates whichever
        // step the other one failed in.
        Assert.Equal(["fine Awake", "fine Start", "fine Update", "fine Update", "fine Update"],
            _journal.Where(j => j.StartsWith("fine")));
        Assert.Single(_journal, "broken OnDestroy");
        Assert.True(broken.Node.IsDestroyed);
        Assert.DoesNotContain(broken, _host.Components);
        Assert.Single(Errors, e => e.Contains("broken broke in " + step));
    }

    [Fact]
    public void A_failing_input_listener_is_logged_and_its_event_is_not_raised_again()
    {
        var presses = 0;
        _host.Input.PointerPressed += _ =>
        {
            presses++;
            throw new InvalidOperationException("listener broke");
        };
        _host.Input.QueueClick(new Vector2(5, 5));

        // The first frame raises the press; the other two would show a second press or a second
        // error if the event were kept after the failure.
        _host.RunFrames(3);

        Assert.Equal(1, presses);
        // The release half of the click must still be handled although the press listener threw,
        // or the pointer would stay held.
        Assert.False(_host.Input.IsPointerHeld);
        Assert.Single(Errors, e => e.Contains("listener broke"));
    }
}
