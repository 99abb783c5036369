namespace Rumbo.Autoplay;

/// <summary>The player's progress at one moment of an autoplay run.</summary>
public sealed record AutoplaySample(
    float GameSeconds,
    int Stage,
    int Level,
    double CurrencyOwned,
    float CurrencyToClaim,
    int Crushes,
    int Purchases,
    int BoostsGranted);
