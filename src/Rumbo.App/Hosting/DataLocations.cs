using Rumbo.Engine.Persistence;

namespace Rumbo.App.Hosting;

/// <summary>Where the game keeps its files when no flag says otherwise.</summary>
public static class DataLocations
{
    public const string LOG_FILE_NAME = "rumbo.log";

    public const string ICON_FILE_NAME = "rumbo.png";

    /// <summary>The user's data folder for Rumbo: XDG data home on Linux, local application data elsewhere.</summary>
    public static string DefaultDataDirectory() => PreferenceStore.DefaultDirectory();

    /// <summary>The authored data copied beside the executable at build time.</summary>
    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The game's icon, copied beside the executable (outside the content, whose hash recordings keep).</summary>
    public static string IconPath() => Path.Combine(AppContext.BaseDirectory, ICON_FILE_NAME);
}
