namespace Rumbo.Engine;

/// <summary>The part of a frame that a <see cref="IFrameStepObserver"/> is told has just run.</summary>
public enum FrameStep
{
    /// <summary>The clock has advanced; nothing of the frame has run yet.</summary>
    FrameBegun,
    SceneLoading,
    Input,
    SystemEarlyUpdate,
    Start,
    Update,
    Task,
    SystemUpdate,
    LateUpdate,
    SystemLateUpdate,
    Destruction,
    FrameEnded,
}
