/*
 * Keeps the force of each Vibrate call, in call order, for assertions.
 */
using Rumbo.Services.Vibration;

namespace Rumbo.Tests.Crushables;

public sealed class VibrationSpy : IVibrationDevice
{
    public List<float> Forces { get; } = new();

    public void Vibrate(float force) => Forces.Add(force);
}
