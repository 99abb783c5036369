namespace Rumbo.Engine.Timing;

/// <summary>
/// The frame loop's time. Game time is real time scaled by <see cref="TimeScale"/>; a long stall is cut to
/// <see cref="MaximumDeltaTime"/> so that simulation never takes one giant step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Game seconds since the host started.</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public float RealTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        FrameCount++;
        RealTime += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
    }
}
