using System.Globalization;
using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Model;
using Rumbo.World;

namespace Rumbo.Panels;

/// <summary>One row of the stage list: the stage's car, and a button that buys, enters or marks the stage.</summary>
public sealed class StageSelectionRowUI : Component
{
    public const string CURRENT_TEXT = "CURRENT";
    public const string ENTER_TEXT = "ENTER";

    private StageDefinition? _stage;
    private Action<StageDefinition>? _onClick;
    private bool _isPurchasable;
    private bool _listensToWallet;

    public Label? LevelLabel { get; set; }

    /// <summary>The stage's number, so the rows read as stages whatever state they are in.</summary>
    public Label? TitleLabel { get; set; }

    public Image? CarIcon { get; set; }

    public Label? ButtonLabel { get; set; }

    public Node? LockImage { get; set; }

    public Button? Button { get; set; }

    /// <summary>Authored: the button's colour while the stage can be bought.</summary>
    public Color PurchaseColor { get; set; } = new(46, 190, 84);

    /// <summary>Authored: the button's colour while the stage can be entered.</summary>
    public Color EnterColor { get; set; } = new(64, 140, 230);

    /// <summary>Authored: the button's colour while the stage is out of reach.</summary>
    public Color LockedColor { get; set; } = new(180, 180, 184);

    /// <summary>Authored: the text colour on the button, and where the button shows no image.</summary>
    public Color OnButtonTextColor { get; set; } = Color.White;

    public Color PlainTextColor { get; set; } = new(52, 52, 58);

    public StageDefinition? Stage => _stage;

    public void Initialize(StageDefinition stageDefinition) => _stage = stageDefinition;

    public void SetOnClick(Action<StageDefinition> onClick)
    {
        _onClick = onClick;
        if (Button == null)
        {
            return;
        }

        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(RunClick);
    }

    /// <summary>Below the stage's level: the level it needs.</summary>
    public void PopulateLocked(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText("Level " + (_stage?.MinLevel ?? 0).ToString(CultureInfo.InvariantCulture));
        LockImage?.SetActive(true);
        Paint(LockedColor);
    }

    /// <summary>Reached but not bought: the car's name and the price.</summary>
    public void PopulatePurchasable(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(MoneyText.Format(_stage?.UnlockCost ?? 0) + " $");
        SetLevelText(carGraphics?.CarName ?? "");
        LockImage?.SetActive(false);
        SetButtonImage(true);
        _isPurchasable = true;
        RefreshByWallet(DAL.instance?.GameState?.CurrencyOwned ?? 0);
    }

    /// <summary>
    /// Beside the stage's price (or the ENTER of a stage bought but never stocked): what its first product costs,
    /// since its road stays empty until one is bought. 0 shows nothing.
    /// </summary>
    public void ShowFirstProductCost(double cost)
    {
        FirstProductCost = cost;
        if (cost <= 0)
        {
            return;
        }

        // In the car name's place (the car shows in its picture): beside it the note shrank past reading.
        SetLevelText(FirstProductText(cost));
    }

    /// <summary>"+ 10 $ first product": the row's note of a stage's first product.</summary>
    public static string FirstProductText(double cost) => "+ " + MoneyText.Format(cost) + "\u00a0$ first product";

    /// <summary>The first product's cost the row shows; 0 when it shows none.</summary>
    public double FirstProductCost { get; private set; }

    /// <summary>A stage that can be bought shows its price green while the wallet can pay it, grey while not.</summary>
    public void RefreshByWallet(double wallet)
    {
        if (_isPurchasable)
        {
            Paint(wallet >= (_stage?.UnlockCost ?? 0) ? PurchaseColor : LockedColor);
        }
    }

    protected override void Start()
    {
        EconomyManager.CurrencyChanged += RefreshByWallet;
        _listensToWallet = true;
    }

    protected override void OnDestroy()
    {
        if (_listensToWallet)
        {
            EconomyManager.CurrencyChanged -= RefreshByWallet;
            _listensToWallet = false;
        }
    }

    /// <summary>The stage being played.</summary>
    public void PopulateSelection(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(CURRENT_TEXT);
        SetLevelText("");
        LockImage?.SetActive(false);
        SetButtonImage(false);
        Paint(PurchaseColor);
    }

    /// <summary>Bought, and another stage is being played.</summary>
    public void PopulateAvailable(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(ENTER_TEXT);
        SetLevelText("");
        LockImage?.SetActive(false);
        Paint(EnterColor);
    }

    private void Common(CarGraphicContainer? carGraphics)
    {
        _isPurchasable = false;
        FirstProductCost = 0;
        if (CarIcon != null && carGraphics?.Icon != null)
        {
            CarIcon.Sprite = carGraphics.Icon;

            // The placeholder symbol is tinted; the car's own rendered icon carries its colours.
            CarIcon.Color = Rumbo.Engine.Color.White;
        }

        if (ButtonLabel != null)
        {
            ButtonLabel.Enabled = true;
        }
    }

    private void SetButtonText(string text)
    {
        if (ButtonLabel != null)
        {
            ButtonLabel.Text = text;
        }
    }

    private void SetLevelText(string text)
    {
        if (LevelLabel != null)
        {
            LevelLabel.Text = text;
        }
    }

    private void SetButtonImage(bool enabled)
    {
        var image = Button?.GetComponent<Image>();
        if (image != null)
        {
            image.Enabled = enabled;
        }
    }

    // The button's colour says what a press does; its text stays readable whether the button shows or not.
    private void Paint(Color buttonColor)
    {
        var image = Button?.GetComponent<Image>();
        if (image != null)
        {
            image.Color = buttonColor;
        }

        if (ButtonLabel != null)
        {
            ButtonLabel.Color = image is { Enabled: true } ? OnButtonTextColor : PlainTextColor;
        }
    }

    private void RunClick()
    {
        if (_stage != null)
        {
            _onClick?.Invoke(_stage);
        }
    }
}
