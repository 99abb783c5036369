using Rumbo.Engine;

namespace Rumbo.Panels;

/// <summary>The top of the game screen: the wallet, the car display and the stage list. It has no behaviour.</summary>
public class TopPanelUI : Component
{
    public WalletInfoUI WalletInfo { get; set; } = null!;

    public CarInfoUI CarInfo { get; set; } = null!;

    public StageSelectionUI StageSelection { get; set; } = null!;
}
