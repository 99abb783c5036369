namespace Rumbo.Autoplay;

/// <summary>The end of an autoplay run: where the player got and how long the machine took.</summary>
public sealed record AutoplayTotals(
    float GameSeconds,
    int Frames,
    int Stage,
    int Level,
    double CurrencyOwned,
    float CurrencyToClaim,
    double CurrencyCollected,
    int Crushes,
    int Purchases,
    int StageSwitches,
    double WallSeconds);
