namespace Rumbo.Engine.Timing;

/// <summary>
/// The frame loop's time. Game time is real time scaled by <see cref="TimeScale"/>; a long stall is cut to
/// <see cref="MaximumDeltaTime"/> so that simulation never takes one giant step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    // Sums are kept in double: adding 1/60 to a float for an hour drifts by whole frames.
    private double _time;
    private double _realTime;

    /// <summary>Game seconds since the host started.</summary>
    public float Time => (float)_time;

    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public float RealTime => (float)_realTime;

    public double TimeAsDouble => _time;

    public double RealTimeAsDouble => _realTime;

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

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        _realTime += realDelta;
        var unscaled = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * _timeScale);
        _time += unscaled * _timeScale;
    }
}
