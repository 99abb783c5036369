namespace Rumbo.Ads.Bridge;

/// <summary>The networks the SDK mediates, for consent given to one of them alone.</summary>
#pragma warning disable CA1707 // the SDK's own names
public enum AdNetworkType
{
    FAN = 0,
    ADMOB = 1,
    ENGINE_ADS = 2,
    VUNGLE = 3,
    APPLOVIN = 4,
    IRONSOURCE = 5,
}
