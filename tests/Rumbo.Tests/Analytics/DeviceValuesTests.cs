using Rumbo.Services.Analytics;

namespace Rumbo.Tests.Analytics;

/// <summary>What the machine says about itself in every event, read ahead at the start or on first use.</summary>
public sealed class DeviceValuesTests : IDisposable
{
    private readonly DeviceValues _before = DeviceValues.Current;

    public void Dispose() => DeviceValues.Current = _before;

    [Fact]
    public void Values_read_ahead_are_those_read_on_the_spot_and_a_tests_own_values_win_over_a_read_ahead()
    {
        DeviceValues.Current = null!;
        DeviceValues.ReadAhead();
        Assert.Equal(DeviceValues.Read(), DeviceValues.Current);

        var own = new DeviceValues("own-device", "own system", "own platform", "1.2.3", "10.0.0.1");
        DeviceValues.ReadAhead();
        DeviceValues.Current = own;
        Assert.Same(own, DeviceValues.Current);
    }
}
