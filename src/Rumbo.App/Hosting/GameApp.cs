using Rumbo.Autoplay;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Recording;
using Rumbo.Scenes;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Hosting;

/// <summary>
/// The executable's life: the data folder and its log, the preference store, the scenes, the frame loop in a
/// window or headless, and the clean ending (quit events, store flushed) however the loop ends.
/// </summary>
public static class GameApp
{
    private static readonly TimeSpan PENDING_SENDS_GRACE = TimeSpan.FromSeconds(2);

    public static int Run(AppOptions options)
    {
        if (options.PrintSettings)
        {
            return AppSettings.Print(options, Console.Out, Console.Error);
        }

        if (options.CompareDirectories != null)
        {
            return CompareRun.Run(options, Console.Out, Console.Error);
        }

        // A replay plays in a folder of its own with a copy of the recorded save, never in the player's.
        using var replay = options.ReplayPath != null ? ReplaySession.Prepare(options.ReplayPath, options.ContentDirectory, options.Force, options.DataDirectoryGiven ? options.DataDirectory : null, Console.Error) : null;
        if (options.ReplayPath != null)
        {
            if (replay == null)
            {
                return ExitCodes.START_FAILED;
            }

            options = options with { DataDirectory = replay.DataDirectory };
        }

        if (!PrepareDataDirectory(options.DataDirectory))
        {
            return ExitCodes.START_FAILED;
        }

        using var folderLock = DataFolderLock.TryTake(options.DataDirectory, out var heldElsewhere, out var lockProblem);
        if (heldElsewhere)
        {
            // Before the log is opened: the log belongs to the game that holds the folder.
            Console.Error.WriteLine($"Rumbo is already running with the data folder {options.DataDirectory}.");
            return ExitCodes.START_FAILED;
        }

        EngineLog.OpenFile(Path.Combine(options.DataDirectory, DataLocations.LOG_FILE_NAME));
        try
        {
            EngineLog.Info($"Rumbo {BuildInfo.Version} run begins; source revision {BuildInfo.Revision}; data folder {options.DataDirectory}; content folder {options.ContentDirectory}.");
            if (folderLock == null)
            {
                EngineLog.Warning($"Could not lock the data folder {options.DataDirectory} ({lockProblem}); a second game on it would not be stopped.");
            }

            if (options.ExportSavePath != null)
            {
                return SaveCommands.Export(options);
            }

            if (options.ImportSavePath != null)
            {
                return SaveCommands.Import(options);
            }

            return RunGame(options, replay);
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    // Resolves the mode and the display, prepares the run, loops and finishes; each mode's own steps are its type's.
    private static int RunGame(AppOptions options, ReplaySession? replay)
    {
        // What the machine says about itself in analytics events takes a name service lookup: it is read beside
        // the start instead of in the middle of building the scenes.
        DeviceValues.ReadAhead();
        var mode = RunMode.Resolve(options, replay);
        var display = RunDisplay.Resolve(options);
        var host = new GameHost(mode.Clock(display), mode.Seed) { Preferences = mode.OpenPreferences() };

        // From here on a signal ends the game through its quit, however far the start has come.
        using var signals = QuitSignals.Listen(host.RequestQuit);

        // The window closes first, then the mode lets go of what it holds (the recording's file).
        using (mode)
        using (display)
        {
            EngineLog.Info($"Rumbo starting {(options.Headless ? "headless" : "in a window")}; saves and log in {options.DataDirectory}.");
            // The content needs nothing of the settings, so it is read beside them; a fault of its own is told only
            // when the settings were good, as when it was read after them.
            var reading = Task.Run(() => ReadContent(options.ContentDirectory));
            var settings = LoadSettings(mode);
            var content = settings == null ? null : TakeContent(reading.GetAwaiter().GetResult());
            if (content == null || !mode.Prepare(host, settings!))
            {
                return ExitCodes.START_FAILED;
            }

            // Events wait in the data folder for the collector, a self-playing game's as well (they go to the same
            // collector); a replay's folder is thrown away at its end, so its events stay in memory.
            using var analytics = mode.OpenAnalytics(settings!.Settings.Game.DebugMode);
            mode.Starting(host);

            // The scenes are built on a thread of their own while the window and its driver open, which takes a good
            // part of the start and needs nothing of the game; the window touches the host only once they are built.
            // A replay keeps the order it was recorded in.
            var building = display.OpensBesideTheBuild && mode.BuildsWhileWindowOpens
                ? Task.Run(() => InstallScenes(host, options, settings.Settings, content, analytics, mode.Autoplay))
                : null;
            if (!display.Open(host, mode, building))
            {
                // The game must not go on building over a host that is being let go.
                ((IAsyncResult?)building)?.AsyncWaitHandle.WaitOne();
                return ExitCodes.START_FAILED;
            }

            if (building != null)
            {
                // A fault of the building comes out here as it would have on this thread.
                building.GetAwaiter().GetResult();
            }
            else
            {
                InstallScenes(host, options, settings.Settings, content, analytics, mode.Autoplay);
            }

            display.Loop(host, mode);
            mode.Stopped();

            var world = mode.KeepsWorld ? WorldDigest.Of(host) : "";
            Shutdown(host, analytics);
            return mode.Finish(host, new RunOutcome(RunRecording.StoredGameState(host), world));
        }
    }

    // Settings are read before anything else of the game: a bad one stops the start with one line. Only the
    // names of what the player's side changed are logged, never a value (one of them may be the password).
    private static EffectiveSettings? LoadSettings(RunMode mode)
    {
        try
        {
            var settings = mode.ResolveSettings();
            var changed = settings.Overridden.Select(k => $"{k.Name} ({settings.SourceOf(k)})").ToList();
            if (changed.Count > 0)
            {
                EngineLog.Info("Settings from outside the build's data: " + string.Join(", ", changed) + ".");
            }

            return settings;
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            EngineLog.Error($"Rumbo could not start: {OneLine(e.Message)}");
            return null;
        }
    }

    // Content is read before any window opens, so broken data ends the start without a flash of an empty window.
    private static (GameContent? Content, ContentException? Fault) ReadContent(string directory)
    {
        try
        {
            return (ContentLoader.Load(directory), null);
        }
        catch (ContentException e)
        {
            return (null, e);
        }
    }

    private static GameContent? TakeContent((GameContent? Content, ContentException? Fault) read)
    {
        if (read.Fault != null)
        {
            // Broken content is the maker's to fix, not a crash: one line saying what is wrong, no stack trace.
            EngineLog.Error($"Rumbo could not start: {OneLine(read.Fault.Message)}");
        }

        return read.Content;
    }

    private static void InstallScenes(GameHost host, AppOptions options, ServiceSettings services, GameContent content, AnalyticsEventQueue analytics, AutoplaySession? autoplay)
    {
        var settings = new RumboSettings
        {
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            Debug = services.Game.DebugMode,
            Services = services,
            Headless = options.Headless,
            AnalyticsQueue = analytics,
            WatchContent = options.Watch,
            Autoplay = autoplay,
        };
        GameScenes.Install(host, settings, content);
    }

    private static void Shutdown(GameHost host, AnalyticsEventQueue analytics)
    {
        var frames = host.Time.FrameCount;
        host.Quit();

        // The quit queues "Session_End"; the queue gets this long after the last frame to deliver it and
        // anything else still queued. What is left stays in the queue's file for the next start.
        if (!analytics.Flush(PENDING_SENDS_GRACE))
        {
            var left = analytics.FilePath != null ? "left queued for the next start" : "dropped with this run's memory";
            EngineLog.Info($"Analytics gave up on sends still pending at quit. Events {left}: {analytics.Count}.");
        }

        analytics.Dispose();

        host.Preferences.Save();
        host.Dispose();
        EngineLog.Info($"Rumbo stopped after {frames} frames.");
    }

    private static bool PrepareDataDirectory(string directory)
    {
        // The runtime's own text for a file in the way ("The file ... already exists") says nothing a player can act on.
        if (FileInTheWay(directory) is { } file)
        {
            var where = file == Path.GetFullPath(directory) ? "it" : file;
            Console.Error.WriteLine($"Rumbo could not use the data folder {directory}: {where} is a file, not a folder.");
            return false;
        }

        try
        {
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Rumbo could not use the data folder {directory}: {e.Message}");
            return false;
        }
    }

    // The path itself or the nearest of its parents that exists, when that is a file.
    private static string? FileInTheWay(string directory)
    {
        for (var path = Path.GetFullPath(directory); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path;
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

}
