using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;

namespace Rumbo.Recording;

/// <summary>The two ends of a recorded run: what it starts from, and how it ended.</summary>
internal static class RunRecording
{
    /// <summary>
    /// Starts recording a host that has its preference store but no scenes yet, so the recording holds the
    /// save as the run found it and every frame from the first. Fails with the file system's exception.
    /// </summary>
    public static RunRecorder Begin(GameHost host, string path, string contentDirectory, bool headless, IReadOnlyList<string>? settings = null)
    {
        var start = DateTime.UtcNow;
        var recorder = RunRecorder.Start(path, new RecordingHeader
        {
            Version = RunIdentity.Version,
            ContentHash = Directory.Exists(contentDirectory) ? ContentHash.Of(contentDirectory) : "",
            Seed = host.Seed,
            StartUtc = start,
            Width = host.Screen.Width,
            Height = host.Screen.Height,
            Headless = headless,
            Save = host.Preferences.Snapshot(),
            Settings = settings ?? [],
        }, host.Screen);
        host.Journal = recorder;
        RunDevice.FollowRunClock(start, host);
        return recorder;
    }

    /// <summary>The game state as stored once the run has quit and saved.</summary>
    public static string StoredGameState(GameHost host) =>
        host.Preferences.GetString(PersistanceManager<GameState>.SaveKey + GameStateBoot.KEY_EXTENSION);
}
