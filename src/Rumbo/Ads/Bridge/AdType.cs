namespace Rumbo.Ads.Bridge;

/// <summary>The kind of advert a report is about; the SDK writes the value names as text.</summary>
#pragma warning disable CA1707 // the SDK's own names
public enum AdType
{
    INTERSTITIAL = 0,
    REWARDED_VIDEO = 1,
}
