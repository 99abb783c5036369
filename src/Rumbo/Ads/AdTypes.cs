namespace Rumbo.Ads;

/// <summary>The advert kinds as analytics writes them: the value names are the texts.</summary>
#pragma warning disable IDE1006 // the analytics texts
internal enum AdTypes
{
    interstitial = 0,
    rewarded_video = 1,
}
