using System.Reflection;
using Rumbo.Autoplay;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Raylib;
using Rumbo.Engine.Timing;
using Rumbo.Panels.Kit;
using Rumbo.Recording;
using Rumbo.Scenes;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;
using Rumbo.Services.Shell;
using Rumbo.TesselTools;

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

            return RunGame(options, replay);
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    private static int RunGame(AppOptions options, ReplaySession? replay)
    {
        IClock clock = replay != null ? replay.Clock : options.Headless ? new ManualClock() : new SystemClock();

        // Autoplay plays a fresh game in memory, so it never overwrites the player's own save.
        var host = new GameHost(clock, replay?.Header.Seed)
        {
            Preferences = options.AutoplayMinutes == null ? Preferences.Open(options.DataDirectory) : PreferenceStore.InMemory(),
        };
        if (options.AutoplayMinutes != null)
        {
            // The self-playing game is a player who has agreed to the terms, so their prompt does not hold it still.
            TermsPopup.StoreAgreement(host.Preferences);
        }

        // From here on a signal ends the game through its quit, however far the start has come.
        using var signals = QuitSignals.Listen(host.RequestQuit);
        EngineLog.Info($"Rumbo starting {(options.Headless ? "headless" : "in a window")}; saves and log in {options.DataDirectory}.");
        var settings = LoadSettings(options, replay);
        var content = settings == null ? null : LoadContent(options.ContentDirectory);
        if (content == null)
        {
            return ExitCodes.START_FAILED;
        }

        using var recorder = options.RecordPath != null ? StartRecording(host, options, settings!) : null;
        if (options.RecordPath != null && recorder == null)
        {
            return ExitCodes.START_FAILED;
        }

        replay?.Begin(host);

        // Events wait in the data folder for the collector, a self-playing game's as well (they go to the same
        // collector); a replay's folder is thrown away at its end, so its events stay in memory.
        using var analytics = replay == null
            ? AnalyticsEventQueue.OnDisk(options.DataDirectory, debug: settings!.Settings.Game.DebugMode)
            : AnalyticsEventQueue.InMemory();

        var autoplay = options.AutoplayMinutes is { } minutes ? AutoplaySession.Begin(host, minutes, options.ReportPath) : null;

        // The scenes are built on a thread of their own while the window and its driver open, which takes a good
        // part of the start and needs nothing of the game; the window touches the host only once they are built.
        // A replay keeps the order it was recorded in.
        var building = !options.Headless && replay == null
            ? Task.Run(() => InstallScenes(host, options, settings!.Settings, content, analytics))
            : null;
        GameWindow? window = null;
        if (!options.Headless)
        {
            window = GameWindow.Open(host, new WindowOptions
            {
                Width = replay?.Header.Width ?? 540,
                Height = replay?.Header.Height ?? 960,
                FeedFrame = replay != null ? () => replay.FeedNext(host) : null,
                MaxFrames = replay?.FrameCount ?? options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                VerboseBackendLog = options.Debug,
                FirstColor = ScreenPalette.Welcome,
                IconPath = DataLocations.IconPath(),
                AwaitHost = building != null ? () => ((IAsyncResult)building).AsyncWaitHandle.WaitOne() : null,
            });
            if (window == null)
            {
                // The game must not go on building over a host that is being let go.
                ((IAsyncResult?)building)?.AsyncWaitHandle.WaitOne();
                return ExitCodes.START_FAILED;
            }

            replay?.Begin(host);
        }

        try
        {
            if (building != null)
            {
                // A fault of the building comes out here as it would have on this thread.
                building.GetAwaiter().GetResult();
            }
            else
            {
                InstallScenes(host, options, settings!.Settings, content, analytics);
            }

            if (window != null)
            {
                window.Run();
            }
            else
            {
                if (options.ScreenshotPath != null)
                {
                    EngineLog.Warning("Headless runs draw nothing, so there is no screenshot to save.");
                }

                if (replay != null)
                {
                    replay.RunHeadless(host);
                }
                else
                {
                    HeadlessRunner.Run(host, options.Frames);
                }
            }

            // A run cut short (the window closed, a frame limit) still writes what it did.
            autoplay?.Finish();

            var world = recorder != null || replay != null ? WorldDigest.Of(host) : "";
            Shutdown(host, analytics);
            var outcome = new RunOutcome(RunRecording.StoredGameState(host), world);
            recorder?.End(outcome);
            if (replay != null && !replay.Verdict(host, outcome))
            {
                return ExitCodes.START_FAILED;
            }

            return autoplay is { ReportFailed: true } ? ExitCodes.OUTPUT_FAILED : ExitCodes.OK;
        }
        finally
        {
            window?.Dispose();
        }
    }

    // Settings are read before anything else of the game: a bad one stops the start with one line. Only the
    // names of what the player's side changed are logged, never a value (one of them may be the password).
    private static EffectiveSettings? LoadSettings(AppOptions options, ReplaySession? replay)
    {
        try
        {
            var settings = replay != null ? AppSettings.ResolveRecorded(options, replay.Header.Settings) : AppSettings.Resolve(options);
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
    private static GameContent? LoadContent(string directory)
    {
        try
        {
            return ContentLoader.Load(directory);
        }
        catch (ContentException e)
        {
            // Broken content is the maker's to fix, not a crash: one line saying what is wrong, no stack trace.
            EngineLog.Error($"Rumbo could not start: {OneLine(e.Message)}");
            return null;
        }
    }

    private static void InstallScenes(GameHost host, AppOptions options, ServiceSettings services, GameContent content, AnalyticsEventQueue analytics)
    {
        var settings = new RumboSettings
        {
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            Debug = services.Game.DebugMode,
            Services = services,
            Headless = options.Headless,
            AnalyticsQueue = analytics,
        };
        GameScenes.Install(host, settings, content);
    }

    private static RunRecorder? StartRecording(GameHost host, AppOptions options, EffectiveSettings settings)
    {
        if (!RecordTarget.IsAllowed(options.RecordPath!, options.DataDirectory, options.OverwriteRecord, out var problem))
        {
            EngineLog.Error($"The run cannot be recorded to {options.RecordPath}: {problem}.");
            return null;
        }

        try
        {
            var recorder = RunRecording.Begin(host, options.RecordPath!, options.ContentDirectory, options.Headless, settings.OverriddenTexts());
            EngineLog.Info($"Recording the run to {options.RecordPath} (seed {host.Seed}).");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The run cannot be recorded to {options.RecordPath}: {e.Message}");
            return null;
        }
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
