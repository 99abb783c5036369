namespace Rumbo.Ads.Bridge;

/// <summary>The player's consent to personalised adverts, as the SDK takes it (a 32-bit integer).</summary>
#pragma warning disable CA1707 // the SDK's own names
public enum PrivacyConsent
{
    NON_RESTRICTED = 1,
    RESTRICTED = 0,
    UNKNOWN = -1,
}
