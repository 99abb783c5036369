/*
 * Presses the purchase buttons of a running game, some of them without money, and checks what the
 * player feels and hears. A spy takes the place of the static vibration device before each press
 * and is removed in Dispose. After the press, the test reads the forces the spy recorded and
 * whether the purchase audio source is playing.
 */
using Rumbo.Services.Vibration;
using Rumbo.Tests.Crushables;

namespace Rumbo.Tests.Controller;

/// <summary>
/// A paid product or upgrade purchase is felt and heard: one strong vibration and the purchase sound. A refused
/// press gives neither, and buying a stage gives neither either.
/// </summary>
public sealed class PurchaseFeedbackTests : GameFixture
{
    private readonly VibrationSpy _vibrations = new();

    public PurchaseFeedbackTests()
    {
        DeviceVibration.Device = _vibrations;
        // Silenced first, so that a playing source later can only come from the press under test.
        Controller.PurchaseAudioSource?.Stop();
    }

    public override void Dispose()
    {
        // The device slot is static and would otherwise carry this spy into later tests.
        DeviceVibration.Device = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("Unlock", true, true)]
    [InlineData("Unlock", false, false)]
    [InlineData("LevelUp", true, true)]
    [InlineData("LevelUp", false, false)]
    [InlineData("AutoDrive", true, true)]
    [InlineData("Speed", true, true)]
    [InlineData("Speed", false, false)]
    [InlineData("Strength", true, true)]
    [InlineData("Frequency", true, true)]
    [InlineData("Frequency", false, false)]
    [InlineData("Stage", true, false)]
    public void Only_a_paid_product_or_upgrade_purchase_vibrates_and_plays_the_purchase_sound(string purchase, bool affordable, bool celebrated)
    {
        State.CurrencyOwned = affordable ? 1e12 : 0;
        var product = Dal.GameDefinition.Stages[0].Products[0];
        switch (purchase)
        {
            case "Unlock":
                Controller.OnProductPurchaseClicked(product);
                break;
            case "LevelUp":
                // Marking the product as acquired sends the same click down the level-up path
                // instead of the unlock path.
                ProductState(0).IsAcquired = true;
                Controller.OnProductPurchaseClicked(product);
                break;
            case "AutoDrive":
                Controller.OnAutoDriveUpgradeClicked();
                break;
            case "Speed":
                Controller.OnSpeedUpgradeClicked();
                break;
            case "Strength":
                Controller.OnStrengthUpgradeClicked();
                break;
            case "Frequency":
                Controller.OnFrequencyUpgradeClicked();
                break;
            default:
                // High enough that level cannot refuse the stage; the check below proves the
                // purchase went through, so the silence is not that of a refused press.
                State.Level = 1000;
                Controller.OnStageClicked(Dal.GameDefinition.Stages[1]);
                Assert.True(State.Stages[1].IsAcquired);
                break;
        }

        Assert.Equal(celebrated ? [1f] : [], _vibrations.Forces);
        Assert.Equal(celebrated, Controller.PurchaseAudioSource!.IsPlaying);
    }
}
