using Rumbo.TesselTools.Logs;

namespace Rumbo.Ads.Attribution;

/// <summary>The device's advertising identifier, read once it can be and cached.</summary>
internal static class TesselAdIdentifierUtil
{
    private static string _adIdentifier = "";

    /// <summary>
    /// The platform's advertising-id service, where one exists (a phone build sets it); the desktop has none
    /// and answers the empty string.
    /// </summary>
    public static Func<string?>? Reader { get; set; }

    /// <summary>The advertising identifier; empty when it cannot be read, in which case the next call tries again.</summary>
    public static string GetAdvertisingIdentifier()
    {
        if (!string.IsNullOrEmpty(_adIdentifier))
        {
            return _adIdentifier;
        }

        var reader = Reader;
        if (reader == null)
        {
            return "";
        }

        try
        {
            _adIdentifier = reader() ?? "";
        }
        catch (Exception e)
        {
            TesselLog.Log("Unable to fetch advertising ID {0}", LogLevelType.Error, e.Message);
            return "";
        }

        return _adIdentifier;
    }

    internal static void ResetForTests()
    {
        _adIdentifier = "";
        Reader = null;
    }
}
