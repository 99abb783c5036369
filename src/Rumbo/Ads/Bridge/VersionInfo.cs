namespace Rumbo.Ads.Bridge;

/// <summary>The bridge's own version; only the name is read.</summary>
internal static class VersionInfo
{
    public const string VERSION_NAME = "1.8.8";
    public const int VERSION_CODE = 188;
    public const string BUILD_TIME = "2019-11-04 10:12";

    public static string GetVersionName() => VERSION_NAME;
}
