namespace Rumbo.App.Hosting;

/// <summary>Where the game keeps its files when no flag says otherwise.</summary>
public static class DataLocations
{
    public const string LOG_FILE_NAME = "rumbo.log";

    /// <summary>The user's data folder for Rumbo: XDG data home on Linux, local application data elsewhere.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rumbo");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "Rumbo");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Rumbo");
    }

    /// <summary>The authored data copied beside the executable at build time.</summary>
    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "data");
}
