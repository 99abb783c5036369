namespace Rumbo.Definitions;

/// <summary>A product that can stand on the road. Prices and revenues come from the economy, not from here.</summary>
public sealed class ProductDefinition
{
    /// <summary>Unique over the whole game; links a product state to its definition.</summary>
    public string Id = "";

    public string Name = "";

    /// <summary>The crushable look shown while the product's level is below 50.</summary>
    public string Crushable1 = "";

    /// <summary>The look from level 50 to 99.</summary>
    public string Crushable2 = "";

    /// <summary>The look from level 100 on.</summary>
    public string Crushable3 = "";

    public long AqcuireCost;

    /// <summary>The player level from which the product can be bought.</summary>
    public long LevelToUnlock;
}
