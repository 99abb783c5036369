namespace Rumbo.Ads;

/// <summary>The placement names the game asks the SDK for, and the test of a rewarded placement.</summary>
internal static class PlacementID
{
    public const string DefaultRewarded = "Default Rewarded";
    public const string BoostSpeed = "BoostSpeed";
    public const string BoostXP = "BoostXP";
    public const string BoostOffline = "BoostOffline";
    public const string BoostEarnings = "BoostEarnings";
    public const string OfflineEarnings = "OfflineEarnings";
    public const string Collect = "Collect";

    /// <summary>Whether the name is one of the placements above, exactly as written.</summary>
    public static bool IsRV(string placementName) => placementName switch
    {
        DefaultRewarded or BoostSpeed or BoostXP or BoostOffline or BoostEarnings or OfflineEarnings or Collect => true,
        _ => false,
    };
}
