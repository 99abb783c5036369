/*
 * Forwards each read to the GameTime of whichever host is current at that moment, keeping no copy
 * here; setting TimeScale writes through to that host and throws on a negative value.
 */
using Rumbo.Engine.Timing;

namespace Rumbo.Engine;

/// <summary>The running host's time, for components that read it every frame.</summary>
public static class Time
{
    private static GameTime Current => GameHost.Current.Time;

    public static float GameTime => Current.Time;

    public static float RealTime => Current.RealTime;

    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static int FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }
}
