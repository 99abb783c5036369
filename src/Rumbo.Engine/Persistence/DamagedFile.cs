using System.Globalization;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Persistence;

/// <summary>
/// Sets a damaged file aside under a dated <c>.corrupt-</c> name beside it, kept for inspection and never
/// deleted, so that whoever owns the path can go on writing a fresh file there.
/// </summary>
internal static class DamagedFile
{
    private const string CORRUPT_SUFFIX = ".corrupt-";

    /// <summary>
    /// Renames the file (or a directory standing in its place); answers the new path, or null when it stayed,
    /// which is logged naming <paramref name="description"/> ("preferences file").
    /// </summary>
    public static string? MoveAside(string path, string description)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + CORRUPT_SUFFIX + stamp;
        for (var copy = 2; File.Exists(target) || Directory.Exists(target); copy++)
        {
            target = path + CORRUPT_SUFFIX + stamp + "-" + copy.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(path) && !File.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not move the damaged {description} {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>The end of a log line that says where the damaged file went, or nothing when it stayed.</summary>
    public static string KeptText(string? keptAs) => keptAs == null ? "" : $"; the damaged file is kept as {keptAs}";
}
