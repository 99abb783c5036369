namespace Rumbo.Engine.Timing;

/// <summary>
/// The frame loop's time. Game time is real time scaled by <see cref="AppliedTimeScale"/>; a long stall is cut to
/// <see cref="MaximumDeltaTime"/> so that simulation never takes one giant step.
/// </summary>
/// <remarks>
/// Paused time has one owner: whoever needs the game to stand still (a popup, an advert) takes a named hold and
/// lets go of it later. While any hold is taken, game time stands still; once the last one is let go it runs at
/// <see cref="TimeScale"/> again, the gameplay value, which holds never touch. Nobody saves a scale and puts it
/// back, so two overlapping holders cannot restore each other's values.
/// </remarks>
public sealed class GameTime
{
    private readonly List<string> _holds = new(4);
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

    /// <summary>The gameplay time scale (slow motion and the like); holds stop time without changing it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>The scale game time runs at now: 0 while any hold is taken, else <see cref="TimeScale"/>.</summary>
    public float AppliedTimeScale => _holds.Count > 0 ? 0f : _timeScale;

    /// <summary>Whether some hold keeps game time still.</summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>The names of the holds taken, oldest first.</summary>
    public IReadOnlyList<string> Holds => _holds;

    /// <summary>Stops game time until the hold of this name is let go; taking a hold already taken changes nothing.</summary>
    public void Hold(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_holds.Contains(name))
        {
            _holds.Add(name);
        }
    }

    /// <summary>Lets go of the hold of this name; letting go of one not taken changes nothing.</summary>
    public void Release(string name) => _holds.Remove(name);

    public bool IsHeldBy(string name) => _holds.Contains(name);

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        _realTime += realDelta;
        var unscaled = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaled;
        var scale = AppliedTimeScale;
        DeltaTime = (float)(unscaled * scale);
        _time += unscaled * scale;
    }
}
