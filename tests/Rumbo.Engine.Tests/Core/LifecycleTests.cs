/*
 * Follows components through their life, from waking to destruction, together with the tasks they
 * own. Each test registers and loads scene 0 through a helper, then runs frames by hand and looks
 * at what was recorded. One component writes down each callback it gets, which turns order into a
 * plain list comparison; another counts the steps of an endless task. Destruction is only
 * requested by Destroy and carried out at the end of the next frame, so the tests run a frame
 * before they look for it.
 */
using System.Collections;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;

namespace Rumbo.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause:{paused}");

        protected internal override void OnApplicationQuit() => Calls.Add("Quit");
    }

    private Scene LoadScene(Action<Scene> build)
    {
        _host.Scenes.Register(new SceneDefinition(0, "Test", build));
        return _host.Scenes.LoadScene(0)!;
    }

    [Fact]
    public void Components_run_in_lifecycle_order_and_are_destroyed_at_frame_end()
    {
        Recorder? recorder = null;
        LoadScene(_ => recorder = new Node("a").AddComponent<Recorder>());
        // Waking is finished by the time LoadScene returns, while Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], recorder!.Calls);

        _host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], recorder.Calls);

        recorder.Calls.Clear();
        Node.Destroy(recorder.Node);
        // Destroy calls nothing by itself. The node still gets its Update and LateUpdate in the
        // coming frame, and OnDisable and OnDestroy follow them.
        Assert.Empty(recorder.Calls);
        _host.RunFrame();
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], recorder.Calls);
        Assert.True(recorder.Node.IsDestroyed);
    }

    [Fact]
    public void Inactive_nodes_wake_only_when_activated_and_application_events_reach_every_live_component()
    {
        Recorder? sleeping = null;
        Recorder? awake = null;
        LoadScene(_ =>
        {
            var node = new Node("sleeping");
            // Must come before AddComponent, as a component added to an active node would wake
            // with it.
            node.SetActive(false);
            sleeping = node.AddComponent<Recorder>();
            awake = new Node("awake").AddComponent<Recorder>();
        });

        _host.RunFrame();
        Assert.Empty(sleeping!.Calls);
        _host.Pause(true);
        Assert.Contains("Pause:True", awake!.Calls);

        sleeping.Node.SetActive(true);
        _host.RunFrame();
        // The list holds no "Pause:True", so the earlier pause was not delivered to a component
        // that had yet to wake. Once awake it does receive Quit.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], sleeping.Calls);
        _host.Quit();
        Assert.Equal("Quit", sleeping.Calls[^1]);
    }

    private sealed class Runner : Component
    {
        public int Steps;

        public IEnumerator CountFrames()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Tasks_stop_with_their_component()
    {
        Runner? runner = null;
        LoadScene(_ => runner = new Node("r").AddComponent<Runner>());
        var task = runner!.StartTask(runner.CountFrames());
        Assert.Equal(1, runner.Steps);
        _host.RunFrames(3);
        // One step inside StartTask and one for each of three frames make 4.
        Assert.Equal(4, runner.Steps);

        Component.Destroy(runner);
        _host.RunFrame();
        Assert.True(task.IsDone);
        // Read after the frame that destroys the component, since the task may still take a step
        // in that frame before it ends.
        var steps = runner.Steps;
        _host.RunFrames(2);
        Assert.Equal(steps, runner.Steps);
    }

    [Fact]
    public void Game_second_waits_follow_the_time_scale_and_real_second_waits_do_not()
    {
        Runner? runner = null;
        LoadScene(_ => runner = new Node("r").AddComponent<Runner>());
        var gameDone = false;
        var realDone = false;
        runner!.StartTask(After(new WaitForSeconds(1f), () => gameDone = true));
        runner.StartTask(After(new WaitForRealSeconds(1f), () => realDone = true));
        // At half speed a frame adds 1/120 game second. After 61 frames about 1.02 real seconds
        // but only 0.51 game seconds have passed; after 121 frames the game clock is at about
        // 1.01. The odd frame keeps rounding from deciding the result. The scale is set after the
        // waits have begun, so it must act on waits already running.
        _host.Time.TimeScale = 0.5f;

        _host.RunFrames(61);
        Assert.True(realDone);
        Assert.False(gameDone);
        _host.RunFrames(60);
        Assert.True(gameDone);
    }

    private static IEnumerator After(object wait, Action action)
    {
        yield return wait;
        action();
    }
}
