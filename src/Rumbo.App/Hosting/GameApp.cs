using System.Runtime.InteropServices;
using Rumbo.Scenes;
using Rumbo.Autoplay;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Raylib;
using Rumbo.Engine.Timing;
using Rumbo.Panels.Kit;

namespace Rumbo.App.Hosting;

/// <summary>
/// The executable's life: the data folder and its log, the preference store, the scenes, the frame loop in a
/// window or headless, and the clean ending (quit events, store flushed) however the loop ends.
/// </summary>
public static class GameApp
{
    public static int Run(AppOptions options)
    {
        if (!PrepareDataDirectory(options.DataDirectory))
        {
            return ExitCodes.START_FAILED;
        }

        EngineLog.OpenFile(Path.Combine(options.DataDirectory, DataLocations.LOG_FILE_NAME));
        try
        {
            return RunGame(options);
        }
        finally
        {
            EngineLog.CloseFile();
        }
    }

    private static int RunGame(AppOptions options)
    {
        // Autoplay plays a fresh game in memory, so it never overwrites the player's own save.
        var host = new GameHost(options.Headless ? new ManualClock() : new SystemClock())
        {
            Preferences = options.AutoplayMinutes == null ? Preferences.Open(options.DataDirectory) : PreferenceStore.InMemory(),
        };

        // From here on a signal ends the game through its quit, however far the start has come.
        using var signals = QuitOnSignals(host);
        EngineLog.Info($"Rumbo starting {(options.Headless ? "headless" : "in a window")}; saves and log in {options.DataDirectory}.");
        var content = LoadContent(options.ContentDirectory);
        if (content == null)
        {
            return ExitCodes.START_FAILED;
        }

        GameWindow? window = null;
        if (!options.Headless)
        {
            window = GameWindow.Open(host, new WindowOptions
            {
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                VerboseBackendLog = options.Debug,
                FirstColor = ScreenPalette.Welcome,
            });
            if (window == null)
            {
                return ExitCodes.START_FAILED;
            }
        }

        try
        {
            var autoplay = options.AutoplayMinutes is { } minutes ? AutoplaySession.Begin(host, minutes, options.ReportPath) : null;
            InstallScenes(host, options, content);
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

                HeadlessRunner.Run(host, options.Frames);
            }

            // A run cut short (the window closed, a frame limit) still writes what it did.
            autoplay?.Finish();

            Shutdown(host);
            return ExitCodes.OK;
        }
        finally
        {
            window?.Dispose();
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

    private static void InstallScenes(GameHost host, AppOptions options, GameContent content)
    {
        var settings = new RumboSettings
        {
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            Debug = options.Debug,
        };
        GameScenes.Install(host, settings, content);
    }

    private static void Shutdown(GameHost host)
    {
        var frames = host.Time.FrameCount;
        host.Quit();
        host.Preferences.Save();
        host.Dispose();
        EngineLog.Info($"Rumbo stopped after {frames} frames.");
    }

    /// <summary>Ctrl+C and a polite kill end the loop like the close button, so the game still saves.</summary>
    private static IDisposable QuitOnSignals(GameHost host)
    {
        var registrations = new List<PosixSignalRegistration>(2);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    host.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the close button still works there.
            }
        }

        return new SignalRegistrations(registrations);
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

    private sealed class SignalRegistrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
