using System.Globalization;
using System.Numerics;
using Rumbo.Controller;
using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;
using Rumbo.Model;
using Rumbo.Spawning;

namespace Rumbo.Panels;

/// <summary>
/// One product of the products panel: its picture, level, earnings per crush and the price of its next step.
/// It is locked below the product's unlock level, ready to unlock once that level is reached, and owned once
/// bought. The grey overlay is only a hint: a press on a grey item still reaches the game controller, which
/// refuses what the player cannot do.
/// </summary>
public sealed class ProductItemUI : Component
{
    public const string LOCKED_TEXT = "LOCKED";
    public const string UNLOCK_TEXT = "UNLOCK";
    public const string FREE_TEXT = "FREE";
    public const string MAX_TEXT = "MAX";

    private static readonly Color LOCKED_TINT = new(0, 0, 0, 179);

    private double _price;
    private bool _isMaxed;
    private bool _isLocked;
    private bool _isSubscribed;
    private Action<ProductDefinition>? _onPress;
    private int _shownLevel = -1;

    public Image? Icon { get; set; }

    public Label? LevelLabel { get; set; }

    /// <summary>Shown when the item cannot be bought now.</summary>
    public Node? LockedGreyness { get; set; }

    public Label? EarningsLabel { get; set; }

    public Label? UpgradeCostLabel { get; set; }

    public Label? UnlockLabel { get; set; }

    /// <summary>The part of the item shown only for owned products.</summary>
    public Node? InfoSection { get; set; }

    public Button? PressButton { get; set; }

    public Button? PressIcon { get; set; }

    /// <summary>The level's progress within its band of 50.</summary>
    public Image? ItemProgressFill { get; set; }

    public ProductDefinition? ProductDefinition { get; set; }

    public double Price => _price;

    public bool IsMaxed => _isMaxed;

    public bool IsLocked => _isLocked;

    public bool IsGrey => LockedGreyness is { ActiveSelf: true };

    public void InitializeLocked(ProductDefinition definition, ProductState state, CrushableSpawnSetting? content)
    {
        InitializeInner(definition, state, content);
        ShowUnlockLabel("LVL " + definition.LevelToUnlock.ToString(CultureInfo.InvariantCulture));
        InfoSection?.SetActive(false);
        SetCost(LOCKED_TEXT);
        _price = Economy?.GetItemPrice(definition) ?? 0;
        _isLocked = true;
        SetIconTint(LOCKED_TINT);
        RefreshByWallet(Wallet);
    }

    public void InitializeReadyToUnlock(ProductDefinition definition, ProductState state, CrushableSpawnSetting? content)
    {
        InitializeInner(definition, state, content);
        ShowUnlockLabel(UNLOCK_TEXT);
        InfoSection?.SetActive(false);
        _price = Economy?.GetItemPrice(definition) ?? 0;
        SetCost(_price == 0 ? FREE_TEXT : MoneyText.Format(_price));
        _isLocked = false;
        SetIconTint(LOCKED_TINT);
        RefreshByWallet(Wallet);
    }

    public void InitializeUnlocked(ProductDefinition definition, ProductState state, CrushableSpawnSetting? content)
    {
        InitializeInner(definition, state, content);
        UnlockLabel?.Node.SetActive(false);
        InfoSection?.SetActive(true);
        _price = Economy?.GetItemPrice(definition) ?? 0;
        _isLocked = false;
        RefreshByWallet(Wallet);
    }

    /// <summary>The grey overlay shows exactly when the wallet is short of the price, or the item is maxed or locked.</summary>
    public void RefreshByWallet(double wallet) => LockedGreyness?.SetActive(wallet < _price || _isMaxed || _isLocked);

    /// <summary>Both press areas call the action with this item's product.</summary>
    public void AssignOnPress(Action<ProductDefinition> onPress)
    {
        _onPress = onPress;
        PressButton?.OnClick.AddListener(RunPress);
        PressIcon?.OnClick.AddListener(RunPress);
    }

    /// <summary>The press feedback: a quick dip and spring back when this item's product was levelled.</summary>
    public void OnItemUpgraded(string productID)
    {
        if (ProductDefinition == null || !string.Equals(productID, ProductDefinition.Id, StringComparison.Ordinal))
        {
            return;
        }

        Node.KillTweens();
        Node.LocalScale = new Vector3(0.9f);
        Node.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack);
    }

    public void OnItemUnlocked(string productID) => OnItemUpgraded(productID);

    protected override void Start()
    {
        MainController.ItemUnlocked += OnItemUnlocked;
        MainController.ItemUpgraded += OnItemUpgraded;
        EconomyManager.CurrencyChanged += RefreshByWallet;
        _isSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_isSubscribed)
        {
            MainController.ItemUnlocked -= OnItemUnlocked;
            MainController.ItemUpgraded -= OnItemUpgraded;
            EconomyManager.CurrencyChanged -= RefreshByWallet;
            _isSubscribed = false;
        }

        PressButton?.OnClick.RemoveListener(RunPress);
        PressIcon?.OnClick.RemoveListener(RunPress);
    }

    private static EconomyData? Economy => EconomyManager.instance?.Data;

    private static double Wallet => DAL.instance?.GameState?.CurrencyOwned ?? 0;

    private void InitializeInner(ProductDefinition definition, ProductState state, CrushableSpawnSetting? content)
    {
        SetIconTint(Color.White);
        ProductDefinition = definition;
        if (Icon != null && content?.Icon != null)
        {
            Icon.Sprite = content.Icon;
        }

        if (LevelLabel != null && state.ProductLevel != _shownLevel)
        {
            _shownLevel = state.ProductLevel;
            LevelLabel.Text = "LVL " + state.ProductLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (state.IsAcquired && ItemProgressFill != null)
        {
            ItemProgressFill.FillAmount = state.ProductLevel % 50 / 50f;
        }

        var economy = Economy;
        if (EarningsLabel != null && economy != null)
        {
            EarningsLabel.Text = "+" + MoneyText.Format(economy.GetItemRevenue(definition));
        }

        var maxLevel = EconomyManager.instance?.MaxUpgradeLevel ?? int.MaxValue;
        if (state.ProductLevel < maxLevel)
        {
            SetCost(MoneyText.Format(economy?.GetItemPrice(definition) ?? 0));
        }
        else
        {
            SetCost(MAX_TEXT);
            LockedGreyness?.SetActive(true);
            _isMaxed = true;
        }
    }

    private void ShowUnlockLabel(string text)
    {
        if (UnlockLabel == null)
        {
            return;
        }

        UnlockLabel.Node.SetActive(true);
        UnlockLabel.Text = text;
    }

    private void SetCost(string text)
    {
        if (UpgradeCostLabel != null)
        {
            UpgradeCostLabel.Text = text;
        }
    }

    private void SetIconTint(Color tint)
    {
        if (Icon != null)
        {
            Icon.Color = tint;
        }
    }

    private void RunPress()
    {
        if (ProductDefinition != null)
        {
            _onPress?.Invoke(ProductDefinition);
        }
    }
}
