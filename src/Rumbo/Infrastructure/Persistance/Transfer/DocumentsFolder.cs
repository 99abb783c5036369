using System.Globalization;

namespace Rumbo.Infrastructure.Persistance.Transfer;

/// <summary>Where the settings popup puts an exported save: the user's documents folder, else the home folder.</summary>
internal static class DocumentsFolder
{
    /// <summary>The folder: $XDG_DOCUMENTS_DIR when it names a folder, else ~/Documents when there is one, else home.</summary>
    public static string Find()
    {
        var named = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrWhiteSpace(named) && Path.IsPathRooted(named) && Directory.Exists(named))
        {
            return named;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var documents = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments) : Path.Combine(home, "Documents");
        if (!string.IsNullOrEmpty(documents) && Directory.Exists(documents))
        {
            return documents;
        }

        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>A file name for a save exported at <paramref name="utc"/>, one that sorts by time.</summary>
    public static string ExportFileName(DateTime utc) =>
        "rumbo-save-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + SaveFile.EXTENSION;
}
