using Rumbo.Economy;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.UI;

// The wallet display: what the wallet writes to it. The collect button, its popup, the "Enhance" animation,
// the hit scaler and the particles come with the screen's own work.
public class WalletInfoUI : InjectConsumer
{
    private double _coinsToCollect;

    public Label? CurrencyOwnedLabel { get; set; }

    public Label? CurrencyToCollectLabel { get; set; }

    /// <summary>The collect popup's copy of the waiting amount.</summary>
    public Label? CurrencyToCollectOnPopup { get; set; }

    /// <summary>The waiting amount as last displayed; it can trail the stored one while the wallet counts up.</summary>
    public double CoinsToCollect => _coinsToCollect;

    /// <summary>How many animated earnings have started their "Enhance" effect.</summary>
    public int EnhanceCount { get; private set; }

    [Inject]
    protected DISignal OnCollectClicked { get; set; } = null!;

    public void SetCurrencyOwned(double currency)
    {
        if (CurrencyOwnedLabel != null)
        {
            CurrencyOwnedLabel.Text = EconomyUtils.BigNumberToString(currency);
        }
    }

    public void SetCurrencyToCollect(double currency)
    {
        _coinsToCollect = currency;
        var text = EconomyUtils.BigNumberToString(currency);
        if (CurrencyToCollectLabel != null)
        {
            CurrencyToCollectLabel.Text = text;
        }

        if (CurrencyToCollectOnPopup != null)
        {
            CurrencyToCollectOnPopup.Text = text;
        }
    }

    /// <summary>Called when an animated earning starts counting up.</summary>
    public void EnhanceCollectionText() => EnhanceCount++;
}
