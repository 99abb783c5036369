using System.Diagnostics;

namespace Rumbo.App.Tests.Support;

/// <summary>A tiny temporary file system (tmpfs), to run the game on a disk that fills up.</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> WHY_NOT = new(Probe);

    public SmallDisk(int kilobytes = 512)
    {
        Path = Directory.CreateTempSubdirectory("rumbo-small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path) != 0)
        {
            throw new InvalidOperationException($"Could not mount a tmpfs at {Path}.");
        }
    }

    public string Path { get; }

    /// <summary>Why no small disk can be made here, or null when one can (mounting needs root).</summary>
    public static string? WhyNot => WHY_NOT.Value;

    /// <summary>Writes one file until the disk says it is full.</summary>
    public void Fill()
    {
        var chunk = new byte[4096];
        using var file = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                file.Write(chunk);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        for (var attempt = 0; attempt < 50 && Run("umount", Path) != 0; attempt++)
        {
            // A child just killed may still hold a file open for a moment.
            Thread.Sleep(100);
        }

        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        try
        {
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "No tmpfs can be mounted here (the tests need root and mount(8)): " + e.Message;
        }
    }

    private static int Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason)
        {
            Skip = reason;
        }
    }
}
