namespace Rumbo.Engine.Timing;

/// <summary>
/// A virtual clock that moves only when told. With a <see cref="FrameStep"/> the host advances it by that
/// step at the start of every frame, so headless runs see exactly 60 frames per second of real time.
/// </summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 1.0 / 60.0)
    {
        FrameStep = frameStep;
    }

    public double Now { get; private set; }

    /// <summary>Seconds added before each frame; 0 leaves the clock to <see cref="Advance"/>.</summary>
    public double FrameStep { get; set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
