using Rumbo.Engine.Timing;
using Rumbo.Timing;

namespace Rumbo.Recording;

/// <summary>
/// In a recorded or replayed run the device's clock goes on from the recorded start with the run's own clock,
/// so offline time and boost ends come out the same in the replay, whenever it runs.
/// </summary>
public static class RunDevice
{
    public static void FollowRunClock(DateTime startUtc, IClock clock) =>
        DeviceClock.Source = () => startUtc.AddTicks((long)(clock.Now * TimeSpan.TicksPerSecond)).ToLocalTime();

    public static void Release() => DeviceClock.Source = null;
}
