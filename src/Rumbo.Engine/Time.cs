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

    /// <summary>The gameplay time scale; see <see cref="Timing.GameTime.TimeScale"/>.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>The scale game time runs at now: 0 while something holds the game still.</summary>
    public static float AppliedTimeScale => Current.AppliedTimeScale;

    public static bool IsHeld => Current.IsHeld;

    /// <summary>Stops game time until the hold of this name is let go.</summary>
    public static void Hold(string name) => Current.Hold(name);

    public static void Release(string name) => Current.Release(name);
}
