using Rumbo.Engine.Input;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Panels;

/// <summary>
/// The root of the game's panels: the top and bottom panels and the large tap area behind them, whose press is
/// the player's tap ("OnGo"). On a keyboard the space bar taps too, unless a popup covers the tap area.
/// </summary>
public class UI : InjectBehaviour
{
    public TopPanelUI TopPanel { get; set; } = null!;

    public BottomPanelUI BottomPanel { get; set; } = null!;

    /// <summary>Authored: the tap area behind the panels.</summary>
    public Button? BackPanelButton { get; set; }

    [Inject]
    protected DISignal OnGo { get; set; } = null!;

    protected override void Start()
    {
        BackPanelButton?.OnClick.AddListener(RaiseGo);
        Host.Input.KeyPressed += OnKeyPressed;
    }

    protected override void OnDestroy()
    {
        BackPanelButton?.OnClick.RemoveListener(RaiseGo);
        Host.Input.KeyPressed -= OnKeyPressed;
        base.OnDestroy();
    }

    private void RaiseGo() => OnGo?.Invoke();

    // The key presses the tap area itself, so everything listening to its press (the tutorial too) hears it;
    // it does so only where a press at the area's centre would reach it, so a popup over it stops the key.
    private void OnKeyPressed(Key key)
    {
        var button = BackPanelButton;
        if (key != Key.Space || button == null || !button.IsInteractable || UiSystem.Of(Host).WasTakenByField(key))
        {
            return;
        }

        if (UiSystem.Of(Host).HitTest(button.ScreenCenter) == button)
        {
            button.OnClick.Invoke();
        }
    }
}
