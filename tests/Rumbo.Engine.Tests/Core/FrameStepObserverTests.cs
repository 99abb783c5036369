/*
 * Checks what a GameHost reports to its step observer: the order of steps within a frame, the
 * owner named for each step, and which components are visited at all. The tests build small scenes
 * from components that override Update, LateUpdate, both or neither, attach a Recorder, run frames
 * and compare its list with expectations. Each test has its own host, disposed afterwards.
 */
using System.Collections;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Core;

public sealed class FrameStepObserverTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Worker : Component
    {
        public int Nested;

        /// <summary>
        /// The empty body matters: overriding Update is what makes the host visit this component
        /// and report a step for it.
        /// </summary>
        protected internal override void Update()
        {
        }

        public IEnumerator Outer()
        {
            while (true)
            {
                // Each pass hands the task a new Inner, which lasts for one yield, so the task is
                // always waiting inside a nested routine once it has begun.
                yield return Inner();
            }
        }

        private IEnumerator Inner()
        {
            Nested++;
            yield return null;
        }
    }

    private sealed class Recorder : IFrameStepObserver
    {
        public readonly List<(FrameStep Step, object? Owner)> Steps = new();

        public void Stepped(FrameStep step, object? owner) => Steps.Add((step, owner));
    }

    [Fact]
    public void The_observer_hears_every_step_of_a_frame_in_order_with_the_code_that_ran()
    {
        Worker? worker = null;
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ => worker = new Node("w").AddComponent<Worker>()));
        _host.Scenes.LoadScene(0);
        _host.RunFrame();
        worker!.StartTask(worker.Outer());
        // The recorder is attached only after the scene's first frame, so the list holds exactly
        // one frame and its first and last entries are that frame's ends.
        var recorder = new Recorder();
        _host.StepObserver = recorder;

        _host.RunFrame();

        var steps = recorder.Steps.Select(s => s.Step).ToList();
        Assert.Equal(FrameStep.FrameBegun, steps[0]);
        Assert.Equal(FrameStep.FrameEnded, steps[^1]);
        // Sorting by enum value must change nothing, so FrameStep's values have to follow the
        // order in which a frame runs. Repeated steps are allowed, since equal values keep their
        // places.
        Assert.Equal(steps.OrderBy(s => s).ToList(), steps);
        Assert.Contains((FrameStep.Update, (object?)worker), recorder.Steps);

        // A task's step names the routine it ran: the nested one while the task waits inside it.
        var task = Assert.Single(recorder.Steps, s => s.Step == FrameStep.Task);
        // The class of an iterator object carries its method's name in angle brackets, so this
        // tells Inner from Outer although the task was started with Outer.
        Assert.Contains("<Inner>", task.Owner!.GetType().Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_observer_the_frame_runs_as_before()
    {
        var recorder = new Recorder();
        _host.StepObserver = recorder;
        _host.RunFrame();
        var heard = recorder.Steps.Count;
        _host.StepObserver = null;

        _host.RunFrames(3);

        // Guards the next check: had the recorder heard nothing in the first place, equal counts
        // would prove nothing.
        Assert.True(heard > 0);
        Assert.Equal(heard, recorder.Steps.Count);
    }

    private class Quiet : Component
    {
    }

    /// <summary>
    /// Its base class overrides nothing, so this one must be visited for LateUpdate and not for
    /// Update.
    /// </summary>
    private sealed class Late : Quiet
    {
        protected internal override void LateUpdate()
        {
        }
    }

    private sealed class Both : Component
    {
        protected internal override void Update()
        {
        }

        protected internal override void LateUpdate()
        {
        }
    }

    [Fact]
    public void Only_components_with_an_update_of_their_own_are_visited_in_the_hosts_order()
    {
        var made = new List<Component>();
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ =>
        {
            var node = new Node("n");
            made.Add(node.AddComponent<Both>());
            made.Add(node.AddComponent<Quiet>());
            // A component on another node is made in between, so the order of creation differs
            // from a grouping by node.
            made.Add(new Node("m").AddComponent<Worker>());
            made.Add(node.AddComponent<Late>());
            made.Add(node.AddComponent<Both>());
        }));
        _host.Scenes.LoadScene(0);
        _host.RunFrame();
        var recorder = new Recorder();
        _host.StepObserver = recorder;

        _host.RunFrame();

        List<object?> Heard(FrameStep step) => recorder.Steps.Where(s => s.Step == step).Select(s => s.Owner).ToList();
        // The expected order is taken from the host's own component list, not from the order in
        // made; other components the host may hold are filtered out.
        List<object?> InHostOrder(Func<Component, bool> updates) => _host.Components.Where(c => made.Contains(c) && updates(c)).Cast<object?>().ToList();
        Assert.Equal(InHostOrder(c => c is Both or Worker), Heard(FrameStep.Update));
        Assert.Equal(InHostOrder(c => c is Both or Late), Heard(FrameStep.LateUpdate));
        // Both, Worker and Both again make three, which also rules out that two empty lists were
        // compared above.
        Assert.Equal(3, Heard(FrameStep.Update).Count);

        // Index 4 is the second Both. One frame runs to let the destruction take effect, its steps
        // are cleared, and only the next frame is judged.
        Component.Destroy(made[4]);
        _host.RunFrame();
        made.RemoveAt(4);
        recorder.Steps.Clear();
        _host.RunFrame();
        Assert.Equal(InHostOrder(c => c is Both or Worker), Heard(FrameStep.Update));
        Assert.Equal(InHostOrder(c => c is Both or Late), Heard(FrameStep.LateUpdate));
        // Of Both, Late and Both, the first two remain.
        Assert.Equal(2, Heard(FrameStep.LateUpdate).Count);
    }
}
