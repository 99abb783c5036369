namespace Rumbo.Services.Configuration.Framework;

/// <summary>The framework's game configuration asset. This game carries it and never reads it.</summary>
internal sealed class BaseGameConfiguration
{
    public int BonusCurrencyAmount { get; set; } = 1000;

    public int BonusDurationMinutes { get; set; } = 60;

    public int CollectiblePrice { get; set; } = 1000;

    /// <summary>After an edit: every value is at least 1.</summary>
    public void OnValidate()
    {
        BonusCurrencyAmount = Math.Max(1, BonusCurrencyAmount);
        BonusDurationMinutes = Math.Max(1, BonusDurationMinutes);
        CollectiblePrice = Math.Max(1, CollectiblePrice);
    }
}
