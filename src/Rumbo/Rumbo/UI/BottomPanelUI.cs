using Rumbo.Engine;

namespace Rumbo.UI;

// The bottom of the game screen. Only the products panel is reached so far; the upgrade and booster groups
// and the tab switching come with the screen's own work.
public class BottomPanelUI : Component
{
    public ProductGroupUI ProductGroup { get; set; } = null!;
}
