using System.Security.Cryptography;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Files;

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

    // Whether the file at Path is a generation this store read or wrote itself. Only such a file may be
    // rotated into the previous slot; a damaged one that could not be moved aside must never push a good
    // previous generation out.
    private bool _newestIsGood;

    // Kept from save to save: the file's bytes and the hash over them, so that saving the same few keys
    // again costs the heap only what opening and renaming the files cost.
    private byte[] _encoded = [];
    private IncrementalHash? _hash;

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
    /// Fills <paramref name="values"/> from the readable generation with the higher number (normally the newest
    /// file; the previous one if the two were swapped). A damaged file is moved aside under a dated name (kept
    /// for inspection, never deleted) with a log line, whether or not the other one could be read; when neither
    /// can be read an error is logged and the values stay empty. The other readable generation, if any, is left
    /// in <paramref name="other"/>.
    /// </summary>
    public void Load(Dictionary<string, PreferenceValue> values, Dictionary<string, PreferenceValue> other)
    {
        var newest = Read(Path, values, out var newestGeneration, out var newestProblem);
        var previous = Read(PreviousPath, other, out var previousGeneration, out var previousProblem);
        if (newest == ReadResult.Good && (previous != ReadResult.Good || newestGeneration >= previousGeneration))
        {
            Generation = newestGeneration;
            _newestIsGood = true;
            if (previous == ReadResult.Damaged)
            {
                EngineLog.Warning($"The previous preferences generation {PreviousPath} is damaged ({previousProblem}){KeptText(MoveAside(PreviousPath))}.");
            }

            return;
        }

        if (previous == ReadResult.Good)
        {
            Generation = previousGeneration;
            Swap(values, other);
            if (newest == ReadResult.Good)
            {
                // The newest slot holds the older content: a save replaces it rather than moving it over the
                // newer previous generation.
                EngineLog.Warning($"Preferences file {Path} holds generation {newestGeneration}, older than generation {previousGeneration} in {PreviousPath}; using the newer one.");
            }
            else if (newest == ReadResult.Missing)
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

        other.Clear();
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
    public bool Write(Dictionary<string, PreferenceValue> values)
    {
        try
        {
            _hash ??= IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var length = PreferenceFileFormat.Encode(Generation + 1, values, ref _encoded, _hash);
            if (!System.IO.Directory.Exists(Directory))
            {
                System.IO.Directory.CreateDirectory(Directory);
            }

            MoveStrayAside(TemporaryPath);
            MoveStrayAside(Path);
            MoveStrayAside(PreviousPath);

            // Unbuffered: the whole file goes down in one write, so a stream buffer would only be garbage.
            using (var stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_encoded, 0, length);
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
        values.Clear();
        var bytes = BoundedFile.TryRead(path, BoundedFile.MAX_BYTES, out var kind, out problem);
        if (bytes == null)
        {
            return kind == FileKind.Missing ? ReadResult.Missing : ReadResult.Damaged;
        }

        return PreferenceFileFormat.TryDecode(bytes, values, out generation, out problem) ? ReadResult.Good : ReadResult.Damaged;
    }

    private static void Swap(Dictionary<string, PreferenceValue> values, Dictionary<string, PreferenceValue> other)
    {
        var kept = new Dictionary<string, PreferenceValue>(values, values.Comparer);
        values.Clear();
        foreach (var (key, value) in other)
        {
            values.Add(key, value);
        }

        other.Clear();
        foreach (var (key, value) in kept)
        {
            other.Add(key, value);
        }
    }

    /// <summary>
    /// A directory, device or pipe at one of the store's three paths would make every save fail, run after run;
    /// it is moved aside like a damaged file so that saving goes on.
    /// </summary>
    private void MoveStrayAside(string path)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind is FileKind.Directory or FileKind.Special)
        {
            var kept = MoveAside(path);
            EngineLog.Warning($"Found a {(kind == FileKind.Directory ? "directory" : "special file")} at {path}, where the preferences keep a file{KeptText(kept)}.");
            if (path == Path)
            {
                _newestIsGood = false;
            }
        }
    }

    private static string? MoveAside(string path) => DamagedFile.MoveAside(path, "preferences file");

    private static string KeptText(string? keptAs) => DamagedFile.KeptText(keptAs);

    private enum ReadResult
    {
        Missing,
        Damaged,
        Good,
    }
}
