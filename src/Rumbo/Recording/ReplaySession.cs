using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Recording;

/// <summary>
/// One replay: the recording read back and checked against this build and content, a fresh data folder with a
/// copy of the recorded starting save (the player's own folder is never opened), and the recorded frames fed to
/// the host one by one with their clock readings, input, pauses, focus changes and window sizes.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly bool _ownsDirectory;
    private int _next;
    private int _errors;
    private string? _firstError;

    private ReplaySession(RecordedRun run, string directory, bool ownsDirectory)
    {
        Run = run;
        DataDirectory = directory;
        _ownsDirectory = ownsDirectory;
        EngineLog.Logged += CountError;
    }

    public RecordedRun Run { get; }

    public RecordingHeader Header => Run.Header;

    public string DataDirectory { get; }

    public ReplayClock Clock { get; } = new();

    public int FrameCount => Run.Frames.Count;

    /// <summary>
    /// Reads and checks the recording and prepares its data folder; a problem is told in one line on the error
    /// output and answers null.
    /// </summary>
    /// <param name="path">The recording.</param>
    /// <param name="contentDirectory">The authored data this build plays with.</param>
    /// <param name="force">Replay a recording of another version or other content all the same.</param>
    /// <param name="dataDirectory">A folder named by the player, which must be new or empty; null for a temporary one.</param>
    /// <param name="errors">Where a problem is told.</param>
    public static ReplaySession? Prepare(string path, string contentDirectory, bool force, string? dataDirectory, TextWriter errors)
    {
        RecordedRun run;
        try
        {
            run = RecordingReader.Read(path);
        }
        catch (RecordingException e)
        {
            errors.WriteLine($"Rumbo could not replay: {e.Message}");
            return null;
        }

        var differences = new List<string>(2);
        if (run.Header.Version != RunIdentity.Version)
        {
            differences.Add($"version {run.Header.Version} (this is {RunIdentity.Version})");
        }

        if (Directory.Exists(contentDirectory) && run.Header.ContentHash != ContentHash.Of(contentDirectory))
        {
            differences.Add("other authored data than this build's");
        }

        if (differences.Count > 0)
        {
            var what = $"The recording {Path.GetFileName(path)} was made with {string.Join(" and ", differences)}";
            if (!force)
            {
                errors.WriteLine($"Rumbo will not replay: {what}; replay it anyway with --force.");
                return null;
            }

            errors.WriteLine($"{what}; replaying it anyway (--force), so it may not end the same.");
        }

        string directory;
        if (dataDirectory != null)
        {
            // A folder named by the player must be new or empty: a replay never writes over a save.
            directory = dataDirectory;
            if (Directory.Exists(directory) && Directory.EnumerateFileSystemEntries(directory).Any())
            {
                errors.WriteLine($"Rumbo will not replay into {directory}: the folder is not empty, and a replay never writes over a save. Name a new folder, or leave out --data-dir.");
                return null;
            }
        }
        else
        {
            directory = Path.Combine(Path.GetTempPath(), $"rumbo-replay-{Guid.NewGuid():N}");
        }

        try
        {
            Directory.CreateDirectory(directory);
            var store = PreferenceStore.Open(directory);
            foreach (var entry in run.Header.Save)
            {
                store.SetValue(entry.Key, entry.Value);
            }

            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Rumbo could not prepare a folder for the replay at {directory}: {e.Message}");
            return null;
        }

        return new ReplaySession(run, directory, ownsDirectory: dataDirectory == null);
    }

    /// <summary>Sets the window size the recording started with, and the device clock to follow the recorded one.</summary>
    public void Begin(GameHost host)
    {
        host.Screen.SetSize(Header.Width, Header.Height);
        RunDevice.FollowRunClock(Header.StartUtc, host);
    }

    /// <summary>Feeds the next recorded frame's events and clock reading; false when the recording is done.</summary>
    public bool FeedNext(GameHost host)
    {
        if (_next >= Run.Frames.Count)
        {
            return false;
        }

        var frame = Run.Frames[_next++];
        foreach (var recorded in frame.Events)
        {
            switch (recorded.Kind)
            {
                case RecordedEventKind.Input:
                    host.Input.Queue(recorded.Input);
                    break;
                case RecordedEventKind.Pause:
                    host.Pause(recorded.Flag);
                    break;
                case RecordedEventKind.Focus:
                    host.Focus(recorded.Flag);
                    break;
                case RecordedEventKind.Size:
                    host.Screen.SetSize(recorded.Width, recorded.Height);
                    break;
            }
        }

        Clock.Now = frame.Clock;
        return true;
    }

    /// <summary>Runs every recorded frame back to back, as fast as the machine allows.</summary>
    public void RunHeadless(GameHost host)
    {
        while (!host.QuitRequested && FeedNext(host))
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Compares how the replay ended with how the recording did, says so in one log line, and answers whether they
    /// match. A replay that logged an error is no clean match even when it ends in the same state: the recording
    /// keeps no errors, so the same end may hide a fault that the run swallowed.
    /// </summary>
    public bool Verdict(GameHost host, RunOutcome outcome)
    {
        var frames = host.Time.FrameCount;
        if (Run.End == null)
        {
            EngineLog.Warning($"Replayed {frames} frames. The recording has no final state (its run did not end cleanly), so there is nothing to compare with.");
            return false;
        }

        var differences = new List<string>();
        if (frames != Run.End.Frames)
        {
            differences.Add($"the replay ran {frames} frames, the recording {Run.End.Frames}");
        }

        if (FirstDifference(Run.End.World, outcome.World) is { } world)
        {
            differences.Add($"the world differs: {world}");
        }

        if (Run.End.StoredState != outcome.StoredState)
        {
            differences.Add("the stored game state differs");
        }

        var errors = Volatile.Read(ref _errors);
        if (errors > 0)
        {
            differences.Add($"the replay logged {errors} error{(errors == 1 ? "" : "s")} (the first: {_firstError})");
        }

        if (differences.Count == 0)
        {
            EngineLog.Info($"Replay matched the recording: {frames} frames, the same stored game state and the same world.");
            return true;
        }

        EngineLog.Warning($"Replay did NOT match the recording: {string.Join("; ", differences)}.");
        return false;
    }

    // Errors come from any thread (a send task, the advert network's worker); the first one is kept to name.
    private void CountError(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error && Interlocked.Increment(ref _errors) == 1)
        {
            var message = entry.Message.ReplaceLineEndings(" ");
            _firstError = message.Length <= 160 ? message : message[..157] + "...";
        }
    }

    public void Dispose()
    {
        EngineLog.Logged -= CountError;
        RunDevice.Release();
        if (!_ownsDirectory)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The replay's folder {DataDirectory} could not be removed: {e.Message}");
        }
    }

    // The first line that differs, both ways, cut short: enough to tell where the runs parted.
    private static string? FirstDifference(string expected, string actual)
    {
        if (expected == actual)
        {
            return null;
        }

        var a = expected.Split('\n');
        var b = actual.Split('\n');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var left = i < a.Length ? a[i] : "";
            var right = i < b.Length ? b[i] : "";
            if (left != right)
            {
                var from = Math.Max(0, CommonPrefix(left, right) - 40);
                return $"recorded \"{Cut(left, from)}\", replayed \"{Cut(right, from)}\"";
            }
        }

        return "in its layout";
    }

    private static int CommonPrefix(string a, string b)
    {
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i])
        {
            i++;
        }

        return i;
    }

    private static string Cut(string text, int from)
    {
        if (from >= text.Length)
        {
            return from == 0 ? text : "...";
        }

        var part = text.Substring(from, Math.Min(120, text.Length - from));
        return (from > 0 ? "..." : "") + part + (from + part.Length < text.Length ? "..." : "");
    }
}
