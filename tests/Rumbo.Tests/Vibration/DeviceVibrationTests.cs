/*
 * Checks how a force from 0 to 1 is mapped to an impact kind or a vibrator amplitude, and that
 * DeviceVibration passes it on unmapped to the device set.
 */
using Rumbo.Services.Vibration;

namespace Rumbo.Tests.Vibration;

public sealed class DeviceVibrationTests : IDisposable
{
    /// <summary>
    /// The device is static, so it is removed after each test.
    /// </summary>
    public void Dispose() => DeviceVibration.Device = null;

    /// <summary>
    /// Both limits belong to the stronger kind: 0.33 is already medium and 0.66 already heavy.
    /// </summary>
    [Theory]
    [InlineData(0.2f, ImpactKind.Light)]
    [InlineData(0.33f, ImpactKind.Medium)]
    [InlineData(0.5f, ImpactKind.Medium)]
    [InlineData(0.66f, ImpactKind.Heavy)]
    [InlineData(1f, ImpactKind.Heavy)]
    public void A_force_becomes_an_impact_kind(float force, ImpactKind expected)
    {
        Assert.Equal(expected, VibrationMapping.ToImpact(force));
    }

    /// <summary>
    /// The force is scaled by 255: 0.5 gives 127.5, which goes to the even 128.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 26)]
    public void A_force_becomes_a_vibrator_amplitude_rounded_half_to_even(float force, int expected)
    {
        Assert.Equal(expected, VibrationMapping.ToAmplitude(force));
    }

    [Fact]
    public void Without_a_device_nothing_happens_and_with_one_it_receives_the_force()
    {
        // Must pass without a device, and its force must not turn up later in the recorded list.
        DeviceVibration.Vibrate(1f);

        var device = new RecordingDevice();
        DeviceVibration.Device = device;
        DeviceVibration.Vibrate(0.7f);

        Assert.Equal(new[] { 0.7f }, device.Forces);
    }

    private sealed class RecordingDevice : IVibrationDevice
    {
        public List<float> Forces { get; } = new();

        public void Vibrate(float force) => Forces.Add(force);
    }
}
