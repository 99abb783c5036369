namespace Rumbo.Economy;

/// <summary>A named price group of the economy model; no rule reads it.</summary>
internal sealed class UnitPrice
{
    public string LevelName = "Group ";

    public Price Price = new();

    public float Increment;
}
