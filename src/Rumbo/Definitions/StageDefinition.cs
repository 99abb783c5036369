namespace Rumbo.Definitions;

/// <summary>One stage: its car, its products in panel order, its upgrade tables and boost settings.</summary>
public sealed class StageDefinition
{
    /// <summary>Matched against the ids of the car graphics.</summary>
    public string CarId = "";

    /// <summary>In the order of the product panel and of the product numbering.</summary>
    public List<ProductDefinition> Products = new();

    public UpgradesDefinition? Upgrades;

    public BoostsDefinition? Boosts;

    /// <summary>The player level needed to unlock or enter the stage.</summary>
    public int MinLevel;

    /// <summary>The money needed to unlock the stage.</summary>
    public long UnlockCost;
}
