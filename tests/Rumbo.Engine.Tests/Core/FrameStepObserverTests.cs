/*
 * Checks that the host reports the steps of a frame to whatever observer is attached, and that
 * frames still run once it is taken away. The recorder keeps each step with its owner, and the
 * tests compare that list after driving the host by hand. The worker supplies a component to
 * update and an endless task that always waits inside a nested routine, so a frame has both kinds
 * of owner to report.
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

        protected internal override void Update()
        {
        }

        public IEnumerator Outer()
        {
            while (true)
            {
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
        // Starting the task runs it into Inner at once. In the observed frame that Inner finishes
        // and Outer enters a new one, so the routine last run is again an Inner.
        worker!.StartTask(worker.Outer());
        var recorder = new Recorder();
        _host.StepObserver = recorder;

        _host.RunFrame();

        var steps = recorder.Steps.Select(s => s.Step).ToList();
        Assert.Equal(FrameStep.FrameBegun, steps[0]);
        Assert.Equal(FrameStep.FrameEnded, steps[^1]);
        // The sort goes by enum value, so this ties the numeric order of FrameStep to the order in
        // which a frame runs.
        Assert.Equal(steps.OrderBy(s => s).ToList(), steps);
        Assert.Contains((FrameStep.Update, (object?)worker), recorder.Steps);

        // A task's step names the routine it ran: the nested one while the task waits inside it.
        var task = Assert.Single(recorder.Steps, s => s.Step == FrameStep.Task);
        // C# builds an iterator's class name from its method's name in angle brackets, which makes
        // the running routine recognisable by type.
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

        Assert.True(heard > 0);
        Assert.Equal(heard, recorder.Steps.Count);
    }
}
