namespace Rumbo.App.Hosting;

/// <summary>
/// The exclusive hold of one game on its data folder: a lock file kept open without sharing (an flock on
/// Linux and macOS) for the life of the process, released by the system however the process ends. Two games
/// on one folder would write over each other's saves.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "rumbo.lock";

    // How the runtime reports a lock held by another process: the errno of a refused flock (EWOULDBLOCK, 11
    // on Linux and 35 on macOS), or ERROR_SHARING_VIOLATION on Windows.
    private const int EWOULDBLOCK_LINUX = 11;
    private const int EWOULDBLOCK_MAC = 35;
    private const int SHARING_VIOLATION = 32;

    private readonly FileStream _file;

    private DataFolderLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>
    /// Takes the folder's lock. Answers null with <paramref name="heldElsewhere"/> true when another process
    /// holds it; null with <paramref name="problem"/> set when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere, out string problem)
    {
        heldElsewhere = false;
        problem = "";
        var path = Path.Combine(directory, FILE_NAME);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is EWOULDBLOCK_LINUX or EWOULDBLOCK_MAC || (e.HResult & 0xFFFF) == SHARING_VIOLATION)
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
