/*
 * Checks three runtime helpers: the scene-bound host that runs routines, the surviving relay that
 * turns host events into application events, and the wait for a web request. Each test drives the
 * host by frames or seconds and then looks at tick counts, recorded events or the state of the
 * waiting task. The routine host belongs to a scene and is replaced after that scene goes, while
 * the relay sits in the persistent scene.
 */
using System.Collections;
using Rumbo.Engine;
using Rumbo.Infrastructure.Routine;
using Rumbo.TesselTools;
using Rumbo.TesselTools.Utils;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.TesselTools;

public sealed class RuntimeServicesTests : HostScope
{
    /// <summary>
    /// The test sets both members by hand to decide when, and how, the request ends.
    /// </summary>
    private sealed class FakeRequest : IWebRequest
    {
        public bool IsDone { get; set; }

        public string? Error { get; set; }
    }

    [Fact]
    public void A_second_routine_host_in_a_scene_destroys_its_own_node()
    {
        RoutineBehaviour? first = null;
        RoutineBehaviour? second = null;
        LoadScene(_ =>
        {
            first = new Node("first").AddComponent<RoutineBehaviour>();
            second = new Node("second").AddComponent<RoutineBehaviour>();
        });
        Host.RunFrame();

        Assert.Same(first, RoutineRunner.Instance);
        // Here the whole node goes, unlike a second MonoSingleton, which gives up just its
        // component.
        Assert.True(second!.Node.IsDestroyed);
        Assert.False(first!.Node.IsDestroyed);
    }

    [Fact]
    public void The_routine_host_is_made_on_first_use_in_the_active_scene_and_goes_with_it()
    {
        var scene = LoadScene(_ => new Node("empty"));
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var task = RoutineRunner.StartRoutine(Count());
        Host.RunFrames(2);
        // One tick runs inside StartRoutine, up to the first yield, and one in each of the two
        // frames: 1 + 2 = 3.
        Assert.Equal(3, ticks);
        Assert.Equal(RoutineRunner.HOST_NAME, RoutineRunner.Instance.Name);
        Assert.Same(scene, RoutineRunner.Instance.Node.Scene);

        RoutineRunner.StopRoutine(task);
        Host.RunFrame();
        // The frame after the stop would have made this 4 had the routine still been running.
        Assert.Equal(3, ticks);

        // The old host is kept for comparison, because reading Instance after its scene is gone
        // yields a different one.
        var before = RoutineRunner.Instance;
        Host.Scenes.UnloadScene(scene);
        LoadScene(_ => new Node("next"), "Next");
        Assert.NotSame(before, RoutineRunner.Instance);
    }

    [Fact]
    public void A_routine_started_while_a_scene_is_built_runs_on_a_host_that_joins_that_scene()
    {
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        // The routine starts inside the build callback, before LoadScene has returned the scene,
        // yet its host must end up among that scene's roots.
        var scene = LoadScene(_ => RoutineRunner.StartRoutine(Count()));
        Host.RunFrames(2);

        // The count matches a start in a finished scene, one tick at once and two from frames, so
        // starting during the build neither loses nor repeats a tick.
        Assert.Equal(3, ticks);
        Assert.Same(scene, RoutineRunner.Instance.Node.Scene);
        Assert.Single(scene.RootNodes, n => n.Name == RoutineRunner.HOST_NAME);
    }

    [Fact]
    public void Setting_the_relay_up_without_a_node_keeps_the_one_there_is_and_a_given_node_is_adopted()
    {
        var relay = TsMonoHelper.HelperObject;
        TsMonoHelper.Setup(null);
        Assert.Same(relay, TsMonoHelper.HelperObject);
        // Setup(null) must not add a second helper node beside the existing one.
        Assert.Single(Host.Scenes.Persistent.RootNodes, n => n.Name == TsMonoHelper.HELPER_NAME);

        var own = new Node("own relay");
        var concrete = own.AddComponent<TsMonoHelperConcrete>();
        TsMonoHelper.Setup(own);
        Assert.Same(concrete, TsMonoHelper.HelperObject);
        // The node already carried a relay component, so adoption reuses it; a second component
        // would raise this count to two.
        Assert.Single(own.Components);
    }

    [Fact]
    public void The_relay_lives_on_a_surviving_node_and_raises_application_events()
    {
        var relay = TsMonoHelper.HelperObject;
        var events = new List<string>();
        relay.ApplicationPause += p => events.Add("pause " + p);
        relay.ApplicationQuit += () => events.Add("quit");
        relay.OnUpdateFrame += () => events.Add("update");
        relay.LevelWasLoaded += () => events.Add("level");

        Assert.Same(relay, TsMonoHelper.HelperObject);
        Assert.Equal(TsMonoHelper.HELPER_NAME, relay.Name);
        Assert.Same(Host.Scenes.Persistent, relay.Node.Scene);

        // The order of these calls is the order expected in the list. Just one frame is run, hence
        // a single "update".
        Host.RunFrame();
        Host.Pause(true);
        LoadScene(_ => new Node("scene"));
        Host.Quit();
        // After CleanUp the handlers no longer fire, so the Pause(false) that follows leaves no
        // "pause False" in the list.
        relay.CleanUp();
        Host.Pause(false);

        Assert.Equal(["update", "pause True", "level", "quit"], events);
    }

    [Fact]
    public void Waiting_for_an_absent_request_ends_at_once()
    {
        Assert.True(WWWUtil.WaitForWww(null, 5f).IsDone);
    }

    [Fact]
    public void Without_a_time_out_the_wait_lasts_until_the_request_is_done_however_long()
    {
        var request = new FakeRequest();
        var wait = WWWUtil.WaitForWww(request, 0f);

        // A time-out of 0 means no limit, so even two minutes do not end the wait; only IsDone
        // does.
        Host.RunSeconds(120f);
        Assert.True(wait.IsRunning);

        request.IsDone = true;
        Host.RunFrame();
        Assert.True(wait.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_time_out_the_wait_ends_past_the_deadline_or_when_the_request_fails(bool fails)
    {
        var request = new FakeRequest();
        var wait = WWWUtil.WaitForWww(request, 2f);
        Host.RunSeconds(1f);
        Assert.True(wait.IsRunning);

        if (fails)
        {
            // The error alone ends the wait, after about one of the two seconds allowed and with
            // IsDone still false.
            request.Error = "timeout from server";
            Host.RunFrame();
            Assert.True(wait.IsDone);
            return;
        }

        // 1 + 1.05 seconds passes the 2 second limit, so the wait ends although the request never
        // finished.
        Host.RunSeconds(1.05f);
        Assert.True(wait.IsDone);
        Assert.False(request.IsDone);
    }
}
