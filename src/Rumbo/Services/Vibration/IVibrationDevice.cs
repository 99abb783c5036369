namespace Rumbo.Services.Vibration;

/// <summary>A device's haptic facility, fed the force of one vibration in [0, 1].</summary>
internal interface IVibrationDevice
{
    void Vibrate(float force);
}
