namespace Rumbo.Services.Vibration;

/// <summary>
/// The one-call haptic feedback of the game, with a force in [0, 1]. A phone build sets <see cref="Device"/>
/// to its platform's vibrator; desktop and test builds have none, and the call then does nothing.
/// </summary>
internal static class DeviceVibration
{
    /// <summary>The platform's haptics; null where the device has none.</summary>
    public static IVibrationDevice? Device { get; set; }

    public static void Vibrate(float force) => Device?.Vibrate(force);
}
