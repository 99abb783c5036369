/*
 * Holds one stage's stored progress; a new instance has no null parts.
 */
namespace Rumbo.Model;

public sealed class StageState
{
    /// <summary>The stage is unlocked.</summary>
    public bool IsAcquired;

    public List<ProductState> Products = new();

    public CarUpgradesState CarUpgrades = new();

    public BoostsState Boosts = new();
}
