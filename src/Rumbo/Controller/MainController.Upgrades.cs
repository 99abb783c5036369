using Rumbo.Economy;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Controller;

// The four car upgrades: one pattern, each with its own level, table, base price and error text.
public sealed partial class MainController
{
    public void OnAutoDriveUpgradeClicked()
    {
        if (UpgradesModel is { } model
            && BuyUpgrade(ref model.State.AutoDriveLevel, model.Definition.AutoUpgrade.MaxLevel, Upgrades.AutoDriver, "Trying to upgrade auto drive out of level"))
        {
            AfterUpgrade(resizeWheel: false);
        }
    }

    public void OnSpeedUpgradeClicked()
    {
        if (UpgradesModel is { } model
            && BuyUpgrade(ref model.State.SpeedLevel, model.Definition.SpeedUpgrade.MaxLevel, Upgrades.CarSpeed, "Trying to upgrade speed out of level"))
        {
            AfterUpgrade(resizeWheel: false);
        }
    }

    public void OnStrengthUpgradeClicked()
    {
        if (UpgradesModel is { } model
            && BuyUpgrade(ref model.State.StrengthLevel, model.Definition.StrengthUpgrade.MaxLevel, Upgrades.WheelSize, "Trying to upgrade strength out of level"))
        {
            AfterUpgrade(resizeWheel: true);
        }
    }

    public void OnFrequencyUpgradeClicked()
    {
        if (UpgradesModel is { } model
            && BuyUpgrade(ref model.State.FrequencyLevel, model.Definition.FrequencyUpgrade.MaxLevel, Upgrades.Frequency, "Trying to upgrade frequency out of level"))
        {
            AfterUpgrade(resizeWheel: false);
        }
    }

    /// <summary>
    /// Pays the price of the next level and raises the level, when the level is below its maximum and the price
    /// (taken from the level before the purchase) is affordable. A level already past its maximum is an error.
    /// </summary>
    private bool BuyUpgrade(ref int level, int maxLevel, Upgrades upgrade, string outOfLevelError)
    {
        if (level == maxLevel || EconomyManager == null)
        {
            return false;
        }

        if (level > maxLevel)
        {
            EngineLog.Error(outOfLevelError);
            return false;
        }

        var price = EconomyManager.Data.GetUpgradePrice(upgrade, level);
        if (!EconomyManager.CanAfford(price))
        {
            return false;
        }

        EconomyManager.AddCurrencyOwnedDelta(-price);
        level += 1;
        return true;
    }

    private void AfterUpgrade(bool resizeWheel)
    {
        UI?.BottomPanel.UpgradeGroup.Refresh();
        if (resizeWheel)
        {
            Car?.SetWheelSize();
        }

        CelebratePurchase();
    }
}
