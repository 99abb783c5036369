namespace Rumbo.Autoplay;

/// <summary>
/// The end of an autoplay run: where the player got, what the rewarded videos gave (videos opened and watched to
/// the end, boosts started by them), and how long the machine took.
/// </summary>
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
    int VideosShown,
    int VideosCompleted,
    int BoostsGranted,
    double WallSeconds);
