using System.Globalization;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Model;

namespace Rumbo.Panels;

/// <summary>
/// One car upgrade of the upgrades panel: its level, the price of its next step and the press that asks for
/// it. The locked image shows while the step is unaffordable, and for good once the upgrade is maxed.
/// </summary>
public sealed class UpgradeItemUI : Component
{
    public const string UNLOCK_TEXT = "UNLOCK";
    public const string FREE_TEXT = "FREE";
    public const string MAX_TEXT = "MAX LVL";

    private bool _isMaxed;
    private double _price;
    private bool _isSubscribed;
    private Action? _onPress;

    public Label? PriceLabel { get; set; }

    public Label? LevelLabel { get; set; }

    public Button? PressButton { get; set; }

    /// <summary>Shown when the step cannot be bought.</summary>
    public Node? LockedImage { get; set; }

    public bool IsMaxed => _isMaxed;

    public double Price => _price;

    public void SetLevel(int level)
    {
        if (LevelLabel != null)
        {
            LevelLabel.Text = level == 0 ? UNLOCK_TEXT : "LVL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A free step only says so; the stored price and the locked image stay as they were.</summary>
    public void SetPrice(double price)
    {
        if (price == 0)
        {
            if (PriceLabel != null)
            {
                PriceLabel.Text = FREE_TEXT;
            }

            return;
        }

        _price = price;
        if (PriceLabel != null)
        {
            PriceLabel.Text = EconomyUtils.BigNumberToString(price);
        }

        if (_isSubscribed)
        {
            EconomyManager.CurrencyChanged -= OnCurrencyChanged;
        }

        EconomyManager.CurrencyChanged += OnCurrencyChanged;
        _isSubscribed = true;
        OnCurrencyChanged(DAL.instance?.GameState?.CurrencyOwned ?? 0);
    }

    public void SetFinishedState()
    {
        if (PriceLabel != null)
        {
            PriceLabel.Text = MAX_TEXT;
        }

        LockedImage?.SetActive(true);
        _isMaxed = true;
    }

    public void OnCurrencyChanged(double walletCoins) => LockedImage?.SetActive(walletCoins < _price && !_isMaxed);

    public void AssignOnPress(Action onPress)
    {
        if (PressButton == null)
        {
            return;
        }

        PressButton.OnClick.RemoveAllListeners();
        _onPress = onPress;
        PressButton.OnClick.AddListener(RunPress);
    }

    protected override void OnDestroy()
    {
        if (_isSubscribed)
        {
            EconomyManager.CurrencyChanged -= OnCurrencyChanged;
            _isSubscribed = false;
        }
    }

    private void RunPress() => _onPress?.Invoke();
}
