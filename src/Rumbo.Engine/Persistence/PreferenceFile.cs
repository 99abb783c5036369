using System.Globalization;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Persistence;

/// <summary>
/// The preferences on disk: the newest generation in <see cref="Path"/> and the one before it beside it in
/// <see cref="PreviousPath"/>. A save writes the whole store to a temporary file, syncs it, moves the newest
/// generation to the previous slot, renames the temporary file into place and syncs the directory, so a
/// process killed at any instant leaves either the old or the new content readable: between the two renames
/// only the previous slot exists, and it holds the old content.
/// </summary>
internal sealed class PreferenceFile
{
    private const string PREVIOUS_SUFFIX = ".prev";
    private const string TEMPORARY_SUFFIX = ".tmp";
    private const string CORRUPT_SUFFIX = ".corrupt-";

    // Whether the file at Path is a generation this store read or wrote itself. Only such a file may be
    // rotated into the previous slot; a damaged one that could not be moved aside must never push a good
    // previous generation out.
    private bool _newestIsGood;

    public PreferenceFile(string directory)
    {
        Directory = System.IO.Path.GetFullPath(directory);
        Path = System.IO.Path.Combine(Directory, PreferenceStore.FILE_NAME);
        PreviousPath = Path + PREVIOUS_SUFFIX;
        TemporaryPath = Path + TEMPORARY_SUFFIX;
    }

    public string Directory { get; }

    public string Path { get; }

    public string PreviousPath { get; }

    public string TemporaryPath { get; }

    /// <summary>The generation number of the content last read or written; each write adds one.</summary>
    public long Generation { get; private set; }

    /// <summary>
    /// Fills <paramref name="values"/> from the newest readable generation. Falling back to the previous one
    /// is a warning; when neither can be read the files are moved aside under dated names (kept for
    /// inspection, never deleted), an error is logged and the values stay empty.
    /// </summary>
    public void Load(Dictionary<string, PreferenceValue> values)
    {
        var newest = Read(Path, values, out var generation, out var newestProblem);
        if (newest == ReadResult.Good)
        {
            Generation = generation;
            _newestIsGood = true;
            return;
        }

        var previous = Read(PreviousPath, values, out generation, out var previousProblem);
        if (previous == ReadResult.Good)
        {
            Generation = generation;
            if (newest == ReadResult.Missing)
            {
                EngineLog.Warning($"Preferences file {Path} is missing; using the previous generation from {PreviousPath}.");
            }
            else
            {
                var kept = MoveAside(Path);
                EngineLog.Warning($"Preferences file {Path} is damaged ({newestProblem}); using the previous generation from {PreviousPath}{KeptText(kept)}.");
            }

            return;
        }

        if (newest == ReadResult.Missing && previous == ReadResult.Missing)
        {
            return;
        }

        var problems = new List<string>(2);
        if (newest == ReadResult.Damaged)
        {
            problems.Add($"{Path}: {newestProblem}{KeptText(MoveAside(Path))}");
        }

        if (previous == ReadResult.Damaged)
        {
            problems.Add($"{PreviousPath}: {previousProblem}{KeptText(MoveAside(PreviousPath))}");
        }

        EngineLog.Error($"Preferences could not be read, starting with none ({string.Join("; ", problems)}).");
    }

    /// <summary>
    /// Writes <paramref name="values"/> as the next generation. A failure is logged and answers false; the
    /// files on disk are then as they were before (or the previous slot alone holds the old content).
    /// </summary>
    public bool Write(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        try
        {
            var bytes = PreferenceFileFormat.Encode(Generation + 1, values);
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (_newestIsGood && File.Exists(Path))
            {
                File.Move(Path, PreviousPath, overwrite: true);
            }

            File.Move(TemporaryPath, Path, overwrite: true);
            _newestIsGood = true;
            Generation++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            EngineLog.Error($"Could not save the preferences to {Path}: {e.Message} They stay in memory for the next save.");
            return false;
        }

        // The new content is in place; only its survival of a power cut is in doubt, so this is no failure.
        var syncProblem = DirectorySync.Sync(Directory);
        if (syncProblem != null)
        {
            EngineLog.Warning($"Could not sync the preferences directory {Directory}: {syncProblem}.");
        }

        return true;
    }

    private static ReadResult Read(string path, Dictionary<string, PreferenceValue> values, out long generation, out string problem)
    {
        generation = 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            values.Clear();
            problem = "missing";
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            problem = $"cannot be read: {e.Message}";
            return ReadResult.Damaged;
        }

        return PreferenceFileFormat.TryDecode(bytes, values, out generation, out problem) ? ReadResult.Good : ReadResult.Damaged;
    }

    /// <summary>Renames a damaged file to a dated name beside it; answers the new path, or null if it stayed.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + CORRUPT_SUFFIX + stamp;
        for (var copy = 2; File.Exists(target) || System.IO.Directory.Exists(target); copy++)
        {
            target = path + CORRUPT_SUFFIX + stamp + "-" + copy.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not move the damaged preferences file {path} aside: {e.Message}");
            return null;
        }
    }

    private static string KeptText(string? keptAs) => keptAs == null ? "" : $"; the damaged file is kept as {keptAs}";

    private enum ReadResult
    {
        Missing,
        Damaged,
        Good,
    }
}
