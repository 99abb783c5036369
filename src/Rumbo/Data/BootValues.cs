namespace Rumbo.Data;

/// <summary>The boot sequence's authored values: the booter's self-destruction, each job's time-out, the welcome time.</summary>
internal sealed class BootValues
{
    public bool ShouldDestroyMyself { get; init; } = true;

    public float GameStateTimeOut { get; init; } = 10f;

    public float EngineTimeOut { get; init; } = 10f;

    public float FaderTimeOut { get; init; } = 10f;

    /// <summary>Game seconds the welcome screen stays before it fades out.</summary>
    public float FaderWaitTime { get; init; } = 1.5f;
}
