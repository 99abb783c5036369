namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// Hides a user name and password written into an address ("https://user:pw@host/") wherever an address is
/// shown: in the settings printed, in faults and in the log. The address is read as text, not parsed, so even one
/// that is refused for another reason (a scheme other than http) shows no credentials.
/// </summary>
internal static class UrlCredentials
{
    public const string HIDDEN = "***";

    /// <summary>The text with what stands between "://" and the last '@' of the address's host part as "***".</summary>
    public static string Hide(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return text;
        }

        var start = scheme + 3;
        var end = text.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0)
        {
            end = text.Length;
        }

        var at = end > start ? text.LastIndexOf('@', end - 1, end - start) : -1;
        return at < 0 ? text : text[..start] + HIDDEN + text[at..];
    }
}
