using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Model;
using Rumbo.TesselTools.Utils;

namespace Rumbo.Controller;

// Buying and levelling products. A refused press (level too low, product at the cap, not affordable) changes
// nothing; the panel is refreshed whatever happened.
public sealed partial class MainController
{
    public void OnProductPurchaseClicked(ProductDefinition productDefinition)
    {
        var state = FindProductState(productDefinition.Id);
        if (state != null && EconomyManager is { } economy && DAL!.GameState.Level >= productDefinition.LevelToUnlock)
        {
            if (state.IsAcquired)
            {
                LevelUp(state, economy);
            }
            else
            {
                Unlock(productDefinition, state, economy);
            }
        }

        UI?.BottomPanel.ProductGroup.RefreshView();
    }

    private void LevelUp(ProductState state, EconomyManager economy)
    {
        if (state.ProductLevel >= economy.MaxUpgradeLevel)
        {
            return;
        }

        var price = economy.Data.GetItemPrice(state.ProductLevel, DAL!.GetItemIndex(state.ProductId));
        if (!economy.CanAfford(price))
        {
            return;
        }

        economy.AddCurrencyOwnedDelta(-price);
        state.ProductLevel += 1;
        Spawner?.FillPools();
        ItemUpgraded.SafeInvoke(state.ProductId, true);
        CelebratePurchase();
    }

    private void Unlock(ProductDefinition productDefinition, ProductState state, EconomyManager economy)
    {
        var price = economy.Data.GetItemPrice(productDefinition);
        if (!economy.CanAfford(price))
        {
            return;
        }

        economy.AddCurrencyOwnedDelta(-price);
        state.IsAcquired = true;

        // The product just bought is the next one on the road, placed at once.
        Spawner?.UnlockedCrushable(productDefinition);
        ItemUnlocked.SafeInvoke(state.ProductId, true);
        CelebratePurchase();
    }
}
