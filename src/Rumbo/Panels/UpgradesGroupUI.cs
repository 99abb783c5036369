using Rumbo.Economy;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;

namespace Rumbo.Panels;

/// <summary>
/// The car-upgrades panel: auto-drive, speed, strength and frequency, each with its level and the price of
/// its next step. It only shows and forwards presses; the game controller pays and raises the levels.
/// </summary>
public class UpgradesGroupUI : InjectConsumer
{
    public UpgradeItemUI? AutoDriveUpgradeItem { get; set; }

    public UpgradeItemUI? SpeedUpgradeItem { get; set; }

    public UpgradeItemUI? StrengthUpgradeItem { get; set; }

    public UpgradeItemUI? FrequencyUpgradeItem { get; set; }

    public Action OnAutoDriveUpgradeClicked
    {
        set => AutoDriveUpgradeItem?.AssignOnPress(value);
    }

    public Action OnSpeedUpgradeClicked
    {
        set => SpeedUpgradeItem?.AssignOnPress(value);
    }

    public Action OnStrengthUpgradeClicked
    {
        set => StrengthUpgradeItem?.AssignOnPress(value);
    }

    public Action OnFrequencyUpgradeClicked
    {
        set => FrequencyUpgradeItem?.AssignOnPress(value);
    }

    [Inject]
    protected UpgradesModel UpgradesModel { get; set; } = null!;

    // Only to tell whether the game state has arrived.
    [Inject]
    protected DAL DAL { get; set; } = null!;

    /// <summary>Redraws the four items at their current levels; the prices shown are the ones the controller charges.</summary>
    public void Refresh()
    {
        AssureAwake();
        if (UpgradesModel == null || DAL?.GameState == null || EconomyManager.instance == null)
        {
            return;
        }

        var state = UpgradesModel.State;
        var definition = UpgradesModel.Definition;
        var economy = EconomyManager.instance.Data;
        Show(AutoDriveUpgradeItem, Upgrades.AutoDriver, state.AutoDriveLevel, definition.AutoUpgrade.MaxLevel, economy);
        Show(SpeedUpgradeItem, Upgrades.CarSpeed, state.SpeedLevel, definition.SpeedUpgrade.MaxLevel, economy);
        Show(StrengthUpgradeItem, Upgrades.WheelSize, state.StrengthLevel, definition.StrengthUpgrade.MaxLevel, economy);
        Show(FrequencyUpgradeItem, Upgrades.Frequency, state.FrequencyLevel, definition.FrequencyUpgrade.MaxLevel, economy);
    }

    private static void Show(UpgradeItemUI? item, Upgrades upgrade, int level, int maxLevel, EconomyData economy)
    {
        if (item == null)
        {
            return;
        }

        // Past the maximum counts as maxed too: a level there cannot be bought, so it must not show a price.
        // The level the player reached still shows beside "MAX LVL", after the last purchase and after a reload.
        if (level >= maxLevel)
        {
            item.SetLevel(level);
            item.SetFinishedState();
            return;
        }

        item.SetPrice(economy.GetUpgradePrice(upgrade, level));
        item.SetLevel(level);
    }
}
