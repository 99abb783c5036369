using Rumbo.Engine;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// One unit of start-up work. <see cref="Progress"/> of 100 or more means done, below 0 failed, anything
/// between still running. <see cref="Boot"/> may finish at once or start a frame task that reports later.
/// </summary>
public abstract class BootJob : Component
{
    public const float DEFAULT_TIME_OUT = 10f;
    public const float DONE = 100f;
    public const float FAILED = -1f;

    /// <summary>Authored: game seconds, counted from the start of the job's stage, before the boot gives up on it.</summary>
    public float TimeOut { get; set; } = DEFAULT_TIME_OUT;

    public float Progress { get; protected set; }

    /// <summary>Game time at which the booter started this job.</summary>
    public float StartTime { get; internal set; }

    public bool IsDone => Progress >= DONE;

    public bool IsFailed => Progress < 0f;

    /// <summary>Starts the work; called by the booter only.</summary>
    public abstract void Boot();

    /// <summary>Stops or undoes the work because its stage is abandoned; called by the booter only.</summary>
    public abstract void Halt();

    public void SetDone() => Progress = DONE;

    public void SetFailed() => Progress = FAILED;
}
