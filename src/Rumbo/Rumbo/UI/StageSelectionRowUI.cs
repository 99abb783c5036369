/*
 * Shows one stage as a list row and passes presses of its button on. Initialize comes first,
 * because the Populate methods read the level and cost from the stored stage and use 0 without
 * one. Each Populate method writes the look of one state through the private setters, which skip
 * controls that are not assigned.
 */
using System.Globalization;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.World;

namespace Rumbo.UI;

/// <summary>One row of the stage list: the stage's car, and a button that buys, enters or marks the stage.</summary>
public sealed class StageSelectionRowUI : Component
{
    public const string CURRENT_TEXT = "CURRENT";
    public const string ENTER_TEXT = "ENTER";

    private StageDefinition? _stage;
    private Action<StageDefinition>? _onClick;

    public Label? LevelLabel { get; set; }

    public Image? CarIcon { get; set; }

    public Label? ButtonLabel { get; set; }

    public Node? LockImage { get; set; }

    public Button? Button { get; set; }

    public StageDefinition? Stage => _stage;

    public void Initialize(StageDefinition stageDefinition) => _stage = stageDefinition;

    /// <summary>
    /// Button must be assigned before this call; otherwise the callback is stored but no listener
    /// is attached.
    /// </summary>
    public void SetOnClick(Action<StageDefinition> onClick)
    {
        _onClick = onClick;
        if (Button == null)
        {
            return;
        }

        // Clearing first keeps repeated calls from stacking listeners, so one press runs the
        // callback once. It also drops listeners added to this button elsewhere.
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(RunClick);
    }

    /// <summary>Below the stage's level: the level it needs.</summary>
    public void PopulateLocked(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        // A MinLevel of 12 gives "Level 12".
        SetButtonText("Level " + (_stage?.MinLevel ?? 0).ToString(CultureInfo.InvariantCulture));
        LockImage?.SetActive(true);
    }

    /// <summary>Reached but not bought: the car's name and the price.</summary>
    public void PopulatePurchasable(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(MoneyText.Format(_stage?.UnlockCost ?? 0) + " $");
        SetLevelText(carGraphics?.CarName ?? "");
        LockImage?.SetActive(false);
        SetButtonImage(true);
    }

    /// <summary>The stage being played.</summary>
    public void PopulateSelection(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(CURRENT_TEXT);
        SetLevelText("");
        LockImage?.SetActive(false);
        // Switches off only the button's Image component; the click listener stays attached.
        SetButtonImage(false);
    }

    /// <summary>Bought, and another stage is being played.</summary>
    public void PopulateAvailable(CarGraphicContainer? carGraphics)
    {
        Common(carGraphics);
        SetButtonText(ENTER_TEXT);
        SetLevelText("");
        LockImage?.SetActive(false);
    }

    /// <summary>
    /// Without a graphic or an icon the previous sprite stays, which matters when a row is
    /// populated again.
    /// </summary>
    private void Common(CarGraphicContainer? carGraphics)
    {
        if (CarIcon != null && carGraphics?.Icon != null)
        {
            CarIcon.Sprite = carGraphics.Icon;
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

    /// <summary>
    /// Reads the stage and callback at press time, so a later Initialize takes effect without
    /// attaching the listener again.
    /// </summary>
    private void RunClick()
    {
        if (_stage != null)
        {
            _onClick?.Invoke(_stage);
        }
    }
}
