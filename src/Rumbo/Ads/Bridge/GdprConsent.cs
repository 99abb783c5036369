namespace Rumbo.Ads.Bridge;

/// <summary>Part of the SDK's vocabulary; no operation takes it.</summary>
#pragma warning disable CA1707 // the SDK's own names
internal enum GdprConsent
{
    PERSONALIZED = 1,
    NON_PERSONALIZED = 0,
    UNKNOWN = -1,
}
