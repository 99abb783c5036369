namespace Rumbo.Autoplay;

/// <summary>
/// The player's progress at one moment of an autoplay run. <see cref="IncomePerSecond"/> is the money that came
/// in (crushes, other stages' passive income, offline earnings) per game second since the previous sample,
/// whether it was spent, collected or is still waiting; <see cref="BoostsRunning"/> counts the boosts on then.
/// </summary>
public sealed record AutoplaySample(
    float GameSeconds,
    int Stage,
    int Level,
    double CurrencyOwned,
    float CurrencyToClaim,
    int Crushes,
    int Purchases,
    int BoostsGranted,
    double CurrencyCollected = 0,
    double IncomePerSecond = 0,
    int BoostsRunning = 0,
    int VideosCompleted = 0);
