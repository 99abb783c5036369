using System.Globalization;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Services.Shell;

namespace Rumbo.Panels;

/// <summary>
/// Asks before the player enters a stage whose road would stay empty: a new stage has no product until its first
/// is bought, and with less money than that there would be nothing to crush and nothing to earn. ENTER goes in
/// anyway; STAY (or Escape) keeps the player where they can earn it. The game stands still while it asks.
/// </summary>
public sealed class StageEntryPrompt : Component, IOverlay
{
    /// <summary>Its place among the overlays: on the game's canvas, under every popup of the shell.</summary>
    public const int ORDER = 10;

    private Action? _enter;

    public Label? Body { get; set; }

    public Button? EnterButton { get; set; }

    public Button? StayButton { get; set; }

    public bool IsShown => Node.ActiveSelf;

    int IOverlay.Order => ORDER;

    /// <summary>"Stage 2 starts with an empty road: ...": what the prompt says.</summary>
    public static string Question(int stageNumber, double firstProductCost, double owned) =>
        "Stage " + stageNumber.ToString(CultureInfo.InvariantCulture) + " starts with an empty road: its first product costs "
        + MoneyText.Format(firstProductCost) + "\u00a0$ and you have " + MoneyText.Format(owned) + "\u00a0$. "
        + "Stay and earn it on this stage, or enter anyway?";

    /// <summary>Shows the question; <paramref name="enter"/> runs if the player enters anyway.</summary>
    public void Ask(int stageNumber, double firstProductCost, double owned, Action enter)
    {
        _enter = enter;
        if (Body != null)
        {
            Body.Text = Question(stageNumber, firstProductCost, owned);
        }

        Node.SetActive(true);
    }

    public void Enter()
    {
        var enter = _enter;
        Stay();
        enter?.Invoke();
    }

    public void Stay()
    {
        _enter = null;
        Node.SetActive(false);
    }

    void IOverlay.OnEscape() => Stay();

    protected override void Awake()
    {
        Overlays.Of(Host).Add(this);
        EnterButton?.OnClick.AddListener(Enter);
        StayButton?.OnClick.AddListener(Stay);
    }

    protected override void OnEnable() => Host.Time.Hold(PauseHolds.STAGE_CONFIRM);

    protected override void OnDisable() => Host.Time.Release(PauseHolds.STAGE_CONFIRM);

    protected override void OnDestroy()
    {
        Overlays.Of(Host).Remove(this);
        Host.Time.Release(PauseHolds.STAGE_CONFIRM);
    }
}
