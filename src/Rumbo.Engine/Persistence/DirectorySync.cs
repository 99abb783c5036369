using System.Runtime.InteropServices;

namespace Rumbo.Engine.Persistence;

/// <summary>
/// Makes a rename inside a directory durable. A rename only changes the directory, and on Linux and macOS
/// that change reaches the disk when the directory itself is synced; .NET has no call for it, so libc is
/// asked directly. Windows commits renames through its own metadata journal and has nothing to sync.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;

    /// <summary>Syncs the directory; answers the failure text, or null when the sync worked or is not needed.</summary>
    public static string? Sync(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            var handle = Open(directory, O_RDONLY);
            if (handle < 0)
            {
                return $"open failed with errno {Marshal.GetLastPInvokeError()}";
            }

            try
            {
                return Fsync(handle) == 0 ? null : $"fsync failed with errno {Marshal.GetLastPInvokeError()}";
            }
            finally
            {
                _ = Close(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the whole engine.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
#pragma warning restore SYSLIB1054
}
