namespace Rumbo.Services.Vibration;

/// <summary>How one force in [0, 1] becomes each phone platform's own vibration.</summary>
internal static class VibrationMapping
{
    /// <summary>The milliseconds of one vibrator pulse: one, so the feedback stays a tick, not a buzz.</summary>
    public const int VIBRATOR_MILLISECONDS = 1;

    /// <summary>The impact kind for an impact-feedback facility: light below 0.33, medium below 0.66, else heavy.</summary>
    public static ImpactKind ToImpact(float force) =>
        force < 0.33f ? ImpactKind.Light : force < 0.66f ? ImpactKind.Medium : ImpactKind.Heavy;

    /// <summary>The vibrator amplitude 1..255 scale: force × 255, halves rounded to even.</summary>
    public static int ToAmplitude(float force) => (int)Math.Round(force * 255f, MidpointRounding.ToEven);
}
