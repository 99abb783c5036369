/*
 * Checks tweens by running whole frames and looking at the values they write. A frame advances
 * time by 1/60 second, so a tween of one second takes 60 frames; the frame counts in the tests
 * follow from that, often with one to spare for rounding. The constructor loads an empty scene for
 * the nodes and collects log entries, which the tests on failures and destroyed targets inspect.
 * ActiveCount shows whether finished tweens have left the system.
 */
using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tweening;

namespace Rumbo.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<LogEntry> _log = new();

    public TweenTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += _log.Add;
        _host.Scenes.Register(new SceneDefinition(0, "Tweens", _ => { }));
        _host.Scenes.LoadScene(0);
    }

    public void Dispose()
    {
        EngineLog.Logged -= _log.Add;
        _host.Dispose();
    }

    [Fact]
    public void A_value_tween_steps_towards_its_target_and_completes_once_on_it()
    {
        var steps = new List<float>();
        var completions = 0;
        Tween.Value(0f, 10f, 1f, steps.Add).OnComplete(() => completions++);

        // Half of the 60 frames that one second takes, so the value should be halfway, at 5, with
        // one step written per frame.
        _host.RunFrames(30);
        Assert.Equal(30, steps.Count);
        Assert.Equal(5f, steps[^1], 0.01f);
        Assert.Equal(0, completions);

        _host.RunFrames(30);
        Assert.Equal(10f, steps[^1]);
        Assert.Equal(1, completions);
        for (var i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i] > steps[i - 1]);
        }

        // Extra frames after the end: no further step may be written, and the tween must have left
        // the system.
        _host.RunFrames(5);
        Assert.Equal(60, steps.Count);
        Assert.Equal(0, TweenSystem.Of(_host).ActiveCount);
    }

    [Fact]
    public void Node_tweens_start_from_the_current_transform_and_land_exactly_on_target_even_when_overshooting()
    {
        var node = new Node("panel") { LocalScale = new Vector3(0.9f), LocalPosition = new Vector3(1f, 2f, 3f) };
        var peak = 0f;
        // With OutBack the scale passes its target: at half time it is 0.9 + 0.1 × 1.087697, about
        // 1.009. It must still end on exactly 1, so the last step cannot leave a rounding error.
        node.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnUpdate(() => peak = MathF.Max(peak, node.LocalScale.X));
        node.TweenLocalPosition(new Vector3(4f, 2f, 3f), 0.5f);

        var world = new Node("flyer");
        // The parent's offset separates world from local position: to reach world (0, 5, 0) the
        // node needs the local position (-10, 5, 0). The result goes through that conversion,
        // hence the tolerance in the check.
        world.SetParent(new Node("parent") { LocalPosition = new Vector3(10f, 0f, 0f) });
        world.TweenPosition(new Vector3(0f, 5f, 0f), 0.5f);

        _host.RunFrames(31);
        Assert.True(peak > 1f, "OutBack overshoots before it settles");
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(new Vector3(4f, 2f, 3f), node.LocalPosition);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 5f, 0f), world.Position), 1e-4f);
        Assert.False(node.IsTweening());
    }

    [Fact]
    public void Killing_a_nodes_tweens_stops_them_or_completes_them_and_leaves_other_nodes_alone()
    {
        var node = new Node("engine");
        var other = new Node("other");
        var values = new List<float>();
        var completed = new List<string>();
        node.TweenScale(2f, 1f).OnComplete(() => completed.Add("scale"));
        node.TweenValue(0f, 1f, 1f, values.Add).OnComplete(() => completed.Add("value"));
        other.TweenScale(3f, 1f);

        _host.RunFrames(10);
        var stepsBeforeKill = values.Count;
        Assert.True(Tween.IsTweening(node));
        // Returns how many tweens were stopped. A plain kill leaves the value where it was, here a
        // scale between 1 and 2, and does not call OnComplete.
        Assert.Equal(2, node.KillTweens());
        _host.RunFrames(10);

        Assert.Equal(stepsBeforeKill, values.Count);
        Assert.Empty(completed);
        Assert.False(Tween.IsTweening(node));
        Assert.True(node.LocalScale.X is > 1f and < 2f);
        Assert.True(other.IsTweening());

        node.TweenScale(5f, 1f).OnComplete(() => completed.Add("second"));
        // With complete set, the tween jumps to its end value and calls OnComplete before Kill
        // returns; no frame is run before the checks.
        Assert.Equal(1, Tween.Kill(node, complete: true));
        Assert.Equal(new Vector3(5f), node.LocalScale);
        Assert.Equal(["second"], completed);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_while_real_time_tweens_run_on()
    {
        var game = 0f;
        var real = 0f;
        Tween.Value(0f, 1f, 1f, v => game = v);
        Tween.Value(0f, 1f, 1f, v => real = v).SetRealTime();

        _host.RunFrames(15);
        // Both tweens have run 15 frames. The 45 that follow bring the real-time one to 60, its
        // full second, while the other must stay at frozenAt.
        Time.TimeScale = 0f;
        var frozenAt = game;
        _host.RunFrames(45);

        Assert.Equal(frozenAt, game);
        Assert.Equal(1f, real);

        Time.TimeScale = 0.5f;
        // The game-time tween still lacks 45 frames of full speed, which are 90 at half speed.
        _host.RunFrames(90);
        Assert.Equal(1f, game);
    }

    [Fact]
    public void Delay_and_yoyo_loops_play_out_in_order_and_finish_at_the_start_value_after_an_even_count()
    {
        var values = new List<float>();
        Tween.Value(0f, 1f, 0.5f, values.Add).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);

        // The delay of 0.5 seconds is 30 frames, so after 29 nothing may have been written, not
        // even the start value.
        _host.RunFrames(29);
        Assert.Empty(values);

        // Reaches frame 60: 30 of delay and 30 of the first pass, which ends near 1. The yoyo pass
        // back takes 30 more, and the delay is not repeated between the passes.
        _host.RunFrames(31);
        Assert.Equal(1f, values.Max(), 0.05f);
        _host.RunFrames(31);
        Assert.Equal(0f, values[^1]);
        Assert.Equal(0, TweenSystem.Of(_host).ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        var node = new Node("crushable");
        var completed = false;
        node.TweenScale(3f, 1f).OnComplete(() => completed = true);
        _host.RunFrames(5);

        Node.Destroy(node);
        // Only 55 frames were left on the tween, so 70 are enough for a wrongly surviving one to
        // complete and be noticed.
        _host.RunFrames(70);

        Assert.False(completed);
        Assert.Equal(0, TweenSystem.Of(_host).ActiveCount);
        Assert.DoesNotContain(_log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failing_step_is_logged_and_stops_only_its_own_tween()
    {
        var healthy = 0f;
        // Started first, so its exception would also stop the healthy tween if it escaped the
        // update. Its OnComplete would write -1 if a failed tween still counted as completed.
        Tween.Value(0f, 1f, 0.5f, _ => throw new InvalidOperationException("boom")).OnComplete(() => healthy = -1f);
        Tween.Value(0f, 1f, 0.5f, v => healthy = v);

        _host.RunFrames(40);

        Assert.Equal(1f, healthy);
        // Exactly one entry in 40 frames shows that the tween was stopped at its first failure and
        // not retried in the next frame.
        Assert.Single(_log, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_kept_handle_goes_stale_when_its_run_ends_and_cannot_touch_the_reused_tween()
    {
        TweenHandle first = Tween.Value(0f, 1f, 0.1f, _ => { });
        Assert.True(first.IsActive);
        // A run of 0.1 seconds takes 6 frames, so the first tween is over and may be reused by the
        // next call. The old handle must notice this, or its Kill would stop the second tween.
        _host.RunFrames(10);
        Assert.False(first.IsActive);

        var second = 0f;
        TweenHandle reused = Tween.Value(0f, 1f, 1f, v => second = v);
        first.Kill();
        _host.RunFrames(10);

        Assert.True(reused.IsActive);
        Assert.True(second > 0f);
    }

    [Fact]
    public void Chained_tweens_started_in_a_completion_run_from_the_next_frame()
    {
        var values = new List<float>();
        Tween.Value(1f, 0.33f, 0.2f, values.Add)
            .SetEase(Ease.InOutSine)
            .OnComplete(() => Tween.Value(0.3f, 1f, 0.8f, values.Add).SetEase(Ease.InOutSine));

        // The 12 frames are the full 0.2 seconds. The last value must still be 0.33: had the
        // chained tween stepped in the same frame, a value near 0.3 would follow it.
        _host.RunFrames(12);
        Assert.Equal(0.33f, values[^1]);
        _host.RunFrame();
        // First step of the chained tween: 1/48 of the way, which InOutSine turns into about
        // 0.001, giving roughly 0.3007.
        Assert.True(values[^1] is > 0.3f and < 0.31f);
        _host.RunFrames(48);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_custom_curve_shapes_the_tween_to_its_very_end()
    {
        var node = new Node("collect") { LocalScale = Vector3.One };
        var peak = 0f;
        // This curve rises to 1 at half time and falls back to 0, so the scale goes from 1 to 1.5
        // and back. The end must come from the curve and not snap to the target, or the scale
        // would finish at 1.5.
        node.TweenScale(1.5f, 0.5f)
            .SetEase(t => MathF.Sin(t * MathF.PI))
            .OnUpdate(() => peak = MathF.Max(peak, node.LocalScale.X));

        _host.RunFrames(31);

        Assert.Equal(1.5f, peak, 0.01f);
        Assert.Equal(1f, node.LocalScale.X, 1e-5f);
    }

    [Fact]
    public void Negative_durations_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Value(0f, 1f, -1f, _ => { }));
    }

    [Fact]
    public void Steady_state_ticking_allocates_nothing()
    {
        var nodes = new Node[20];
        float sink = 0f;
        // One delegate, created before the measurement and shared by all nodes.
        Action<float> write = v => sink = v;
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node($"n{i}");
            // Endless loops keep the tweens alive through all 200 updates, so restarting a loop is
            // measured as well.
            nodes[i].TweenScale(2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
            nodes[i].TweenValue(0f, 1f, 0.25f, write).SetLoops(-1);
        }

        _host.RunFrames(5);
        // Updating the system directly leaves the rest of the frame out of the measurement. The
        // frames run before it take care of first-time allocations.
        IEngineSystem system = TweenSystem.Of(_host);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            system.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink >= 0f);
    }
}
