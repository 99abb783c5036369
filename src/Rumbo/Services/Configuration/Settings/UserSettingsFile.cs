namespace Rumbo.Services.Configuration.Settings;

/// <summary>Where the player's own settings file lives.</summary>
internal static class UserSettingsFile
{
    public const string FILE_NAME = "settings.json";

    /// <summary>
    /// Linux: $XDG_CONFIG_HOME/Rumbo/settings.json, or ~/.config/Rumbo/settings.json when that is unset (or not an
    /// absolute path, which the XDG rules say to ignore); elsewhere the roaming application-data folder.
    /// </summary>
    public static string DefaultPath()
    {
        string folder;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            folder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        return Path.Combine(folder, "Rumbo", FILE_NAME);
    }
}
