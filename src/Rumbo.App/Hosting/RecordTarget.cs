using Rumbo.Engine.Files;
using Rumbo.Engine.Persistence;

namespace Rumbo.App.Hosting;

/// <summary>
/// Where --record may write. Never over the data folder's own files (the save and its generations, the log, the
/// lock), even through a link: a recording written there would replace the player's save. An existing file is
/// replaced only when --overwrite-record says so, and only a regular file: opening a pipe to write would wait for
/// a reader for ever.
/// </summary>
public static class RecordTarget
{
    /// <summary>Whether the run may be recorded to <paramref name="path"/>; when not, why, in a few words.</summary>
    public static bool IsAllowed(string path, string dataDirectory, bool overwrite, out string problem)
    {
        var target = Resolve(Path.GetFullPath(path));
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        var name = Path.GetFileName(target);
        if (string.Equals(Path.GetDirectoryName(target), folder, StringComparison.Ordinal) && IsOwnFile(name))
        {
            problem = $"{name} is one of the game's own files in its data folder";
            return false;
        }

        switch (BoundedFile.KindOf(target))
        {
            case FileKind.Directory:
                problem = "it is a directory, not a file";
                return false;
            case FileKind.Special:
                problem = "it is not a regular file (a device, a pipe or a socket)";
                return false;
            case FileKind.Regular when !overwrite:
                problem = "the file already exists (add --overwrite-record to replace it)";
                return false;
        }

        problem = "";
        return true;
    }

    private static bool IsOwnFile(string name) =>
        name.StartsWith(PreferenceStore.FILE_NAME, StringComparison.Ordinal)
        || name == DataLocations.LOG_FILE_NAME
        || name == DataFolderLock.FILE_NAME;

    // The file a chain of links ends at; a path that is no link (or a broken one) is itself.
    private static string Resolve(string path)
    {
        try
        {
            var link = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return link == null ? path : Path.GetFullPath(link.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }
}
