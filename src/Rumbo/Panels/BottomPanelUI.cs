using Rumbo.Engine;

namespace Rumbo.Panels;

/// <summary>The bottom of the game screen: the products, upgrades and boosters panels. It has no behaviour.</summary>
public class BottomPanelUI : Component
{
    public ProductGroupUI ProductGroup { get; set; } = null!;

    public UpgradesGroupUI UpgradeGroup { get; set; } = null!;

    public BoostersGroupUI BoostsGroup { get; set; } = null!;
}
