/*
 * Checks that reports made on other threads wait in the dispatcher's queue and reach the listener
 * on the thread that runs the frame. The constructor binds a proxy to a recording listener and
 * puts one dispatcher in the scene. Tests then report through the proxy or enqueue actions
 * directly, and run a frame or call Drain to deliver them. The queue is reached through static
 * members and outlives a single dispatcher, which the last test relies on.
 */
using Rumbo.Ads.Bridge;
using Rumbo.Engine;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Ads;

/// <summary>The dispatcher and the listener proxy: reports from other threads reach the listener on the main one.</summary>
public sealed class MainThreadDispatcherTests : HostScope
{
    private readonly RecordingListener _listener = new();
    private readonly KeshPluginListenerProxy _proxy;
    private MainThreadDispatcher _dispatcher = null!;

    public MainThreadDispatcherTests()
    {
        _proxy = new KeshPluginListenerProxy { Listener = _listener };
        LoadScene(_ => _dispatcher = new Node("Dispatcher").AddComponent<MainThreadDispatcher>());
        Host.RunFrame();
    }

    /// <summary>
    /// Joining means the report is already queued on return, so two calls in a row have a known
    /// order although they use different threads.
    /// </summary>
    private static void OnThread(Action report)
    {
        var thread = new Thread(() => report());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Reports_from_two_sdk_threads_reach_the_listener_in_queue_order_in_the_next_drain_on_the_main_thread()
    {
        OnThread(() => _proxy.onLoaded("Default Rewarded", "REWARDED_VIDEO", "Net"));
        OnThread(() => _proxy.onStatusChange("Default Rewarded", "REWARDED_VIDEO", "AVAILABLE"));
        // Both reports are queued by now, so an empty list shows that they wait for the frame and
        // are not delivered from the SDK's thread.
        Assert.Empty(_listener.Heard);

        Host.RunFrame();

        Assert.Equal(["OnLoaded Default Rewarded REWARDED_VIDEO Net", "OnStateChanged Default Rewarded REWARDED_VIDEO AVAILABLE"], _listener.Heard);
        // The test's own thread runs the frame, so it counts as the main thread here.
        Assert.All(_listener.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void Actions_queued_at_once_from_many_threads_run_in_the_order_they_were_queued()
    {
        var queued = new List<int>();
        var ran = new List<int>();
        var gate = new object();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // Unique for each action: thread 3 at step 5 gives 3005, and steps stay below 200,
                // so the ranges do not overlap.
                var id = (t * 1000) + i;
                // Noting the id and queueing the action must be one step. Without the lock another
                // thread could slip in between, and the noted order would no longer be the queue's
                // order.
                lock (gate)
                {
                    queued.Add(id);
                    MainThreadDispatcher.Instance().Enqueue(() => ran.Add(id));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Host.RunFrame();

        Assert.Equal(queued, ran);
        Assert.Equal(0, MainThreadDispatcher.Pending);
    }

    [Fact]
    public void An_action_queued_from_inside_the_drain_runs_in_the_same_drain()
    {
        var ran = new List<string>();
        // The inner action joins the queue while the drain is running, so the drain must look for
        // new work after each action and not stop at the count it began with.
        _dispatcher.Enqueue(() =>
        {
            ran.Add("outer");
            MainThreadDispatcher.Instance().Enqueue(() => ran.Add("inner"));
        });

        _dispatcher.Drain();

        Assert.Equal(["outer", "inner"], ran);
    }

    /// <summary>
    /// Names must match exactly, case included. Numbers are refused too, although Enum.Parse would
    /// accept "1" or "0" as a value.
    /// </summary>
    [Theory]
    [InlineData("REWARDED_VIDEO", "UNAVAILABLE", "OnStateChanged BoostXP REWARDED_VIDEO UNAVAILABLE")]
    [InlineData("INTERSTITIAL", "AVAILABLE", "OnStateChanged BoostXP INTERSTITIAL AVAILABLE")]
    [InlineData("REWARDED_VIDEO", "unavailable", null)]
    [InlineData("rewarded_video", "AVAILABLE", null)]
    [InlineData("1", "AVAILABLE", null)]
    [InlineData("REWARDED_VIDEO", "0", null)]
    [InlineData("", "AVAILABLE", null)]
    public void A_report_naming_no_type_or_state_is_dropped_with_an_error_and_later_ones_still_arrive(string type, string state, string? heard)
    {
        OnThread(() =>
        {
            _proxy.onStatusChange("BoostXP", type, state);
            // A good report follows on the same thread, so a bad one must neither throw into the
            // caller nor stop the queue.
            _proxy.onClosed("BoostXP", "REWARDED_VIDEO");
        });

        Host.RunFrame();

        Assert.Equal(heard == null ? ["OnClosed BoostXP REWARDED_VIDEO"] : [heard, "OnClosed BoostXP REWARDED_VIDEO"], _listener.Heard);
        // A dropped report leaves exactly one error, and a delivered one leaves none.
        Assert.Equal(heard == null ? 1 : 0, Errors.Count());
    }

    [Fact]
    public void Every_native_report_reaches_its_listener_operation_with_its_values_and_the_reward_amount_stays_text()
    {
        OnThread(() =>
        {
            // The values vary in type and text, so that swapped arguments or a fixed advert type
            // would show up in the list.
            _proxy.onLoaded("Collect", "INTERSTITIAL", "Net");
            _proxy.onFailedToLoad("Collect", "REWARDED_VIDEO", "No fill");
            _proxy.onFailedToShow("Collect", "REWARDED_VIDEO", "Busy");
            _proxy.onOpened("Collect", "REWARDED_VIDEO");
            _proxy.onImpression("Collect", "REWARDED_VIDEO");
            _proxy.onClicked("Collect", "INTERSTITIAL");
            _proxy.onRewardedVideoCompleted("Collect", "Coins", "10");
        });

        Host.RunFrame();

        Assert.Equal(
        [
            "OnLoaded Collect INTERSTITIAL Net", "OnFailedToLoad Collect REWARDED_VIDEO No fill", "OnFailedToShow Collect REWARDED_VIDEO Busy",
            "OnOpened Collect REWARDED_VIDEO", "OnImpression Collect REWARDED_VIDEO", "OnClicked Collect INTERSTITIAL",
            "OnRewardedVideoCompleted Collect Coins 10",
        ], _listener.Heard);
        // The amount is compared as the text "10"; it is not turned into a number on the way.
        Assert.Equal(new Reward("Coins", "10"), _listener.LastReward);
    }

    [Fact]
    public void An_empty_drain_allocates_nothing()
    {
        // A warm-up, so that one-time costs of the first run are not counted.
        _dispatcher.Drain();
        Host.RunFrame();
        // The counter covers this thread alone, so work on other threads does not disturb it. Over
        // 10,000 drains even one small allocation per call would show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            _dispatcher.Drain();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_a_dispatcher_queueing_fails_saying_one_must_be_added_and_a_new_one_drops_what_an_earlier_host_left()
    {
        Component.Destroy(_dispatcher);
        Host.RunFrame();
        Assert.False(MainThreadDispatcher.Exists());

        // What the gone dispatcher is still handed is left over from an earlier game: a new dispatcher drops it.
        var stale = false;
        // The test still holds the destroyed dispatcher, and what it is handed goes into the queue
        // that Pending counts.
        _dispatcher.Enqueue(() => stale = true);
        Assert.Equal(1, MainThreadDispatcher.Pending);

        // Asking for the instance does not create a dispatcher; the error has to tell the
        // developer what to do.
        var error = Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
        Assert.Contains("No MainThreadDispatcher object exists", error.Message);
        Assert.Contains("Add one to the scene", error.Message);

        LoadScene(_ => new Node("Again").AddComponent<MainThreadDispatcher>());
        Host.RunFrame();
        // The frame above would have run the old action had it still been queued, so false proves
        // it was dropped and not just delayed.
        Assert.False(stale);
        Assert.Equal(0, MainThreadDispatcher.Pending);
        Assert.True(MainThreadDispatcher.Exists());
    }
}
