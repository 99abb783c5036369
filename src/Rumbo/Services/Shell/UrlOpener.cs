using System.ComponentModel;
using Rumbo.Engine.Diagnostics;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.Services.Shell;

/// <summary>
/// Opens web pages in the player's browser through the platform's opener. Only https addresses are opened: any
/// other scheme (a local file, a script, plain http), a text that an opener could read as an option, or a path
/// is logged and refused, so an authored or tampered link cannot make the game run or show anything else.
/// </summary>
internal static class UrlOpener
{
    public const string LINUX_OPENER = "/usr/bin/xdg-open";
    public const string MAC_OPENER = "/usr/bin/open";

    /// <summary>Starts the opener; tests put a recorder here, so no browser starts.</summary>
    public static IProcessStarter Starter { get; set; } = SystemProcessStarter.Instance;

    /// <summary>The opener of this platform, by absolute path; none where the game knows no opener.</summary>
    public static string? OpenerPath { get; set; } =
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? LINUX_OPENER : OperatingSystem.IsMacOS() ? MAC_OPENER : null;

    /// <summary>Whether the address may be opened; when not, why.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "it is empty";
            return false;
        }

        if (url.StartsWith('-'))
        {
            reason = "it starts with '-'";
            return false;
        }

        if (url.Trim() != url || url.Any(char.IsControl))
        {
            reason = "it has spaces at its ends or holds control characters";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            reason = "it is not an absolute web address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"its scheme '{uri.Scheme}' is not https";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "it names no host";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>Opens the address in the browser; answers whether the opener was started.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var reason))
        {
            EngineLog.Warning($"Refused to open the link '{UrlCredentials.Hide(url ?? "")}': {reason}.");
            return false;
        }

        var opener = OpenerPath;
        if (opener == null || !Path.IsPathRooted(opener) || !Starter.Exists(opener))
        {
            EngineLog.Warning($"Cannot open the link {url}: no opener at {opener ?? "(none on this platform)"}.");
            return false;
        }

        try
        {
            Starter.Start(opener, [url!]);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot open the link {url}: {e.Message}");
            return false;
        }
    }
}
