using Rumbo.Engine;
using Rumbo.Timing;

namespace Rumbo.Recording;

/// <summary>
/// In a recorded or replayed run the device's clock goes on from the recorded start with the run's own clock,
/// so offline time and boost ends come out the same in the replay, whenever it runs.
/// </summary>
internal static class RunDevice
{
    // The frame's own clock reading, not the clock's live one: a replay's clock stands still within a frame.
    public static void FollowRunClock(DateTime startUtc, GameHost host) =>
        DeviceClock.Source = () => startUtc.AddTicks((long)(host.FrameClock * TimeSpan.TicksPerSecond)).ToLocalTime();

    public static void Release() => DeviceClock.Source = null;
}
