namespace Rumbo.Ads.Bridge;

/// <summary>Whether an advert can be shown now; the SDK writes the value names as text.</summary>
public enum AdState
{
    AVAILABLE = 0,
    UNAVAILABLE = 1,
}
