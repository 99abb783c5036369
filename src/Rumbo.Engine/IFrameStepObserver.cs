namespace Rumbo.Engine;

/// <summary>
/// Told after each step of a frame, for probes that share out what a frame cost (time, allocated bytes) among
/// the code that ran. Whatever happened since the previous call belongs to the step named: a component's
/// lifecycle call, a frame task's step (the owner is then the task's routine, whose type names the method), a
/// system's phase, or the host's own work between them.
/// </summary>
public interface IFrameStepObserver
{
    void Stepped(FrameStep step, object? owner);
}
