/*
 * Installs the real scenes with different service settings and checks what GameConfiguration makes
 * of them: debug tools, display mode, frame rate and notifications. Install is the way in for most
 * tests: it stores the terms agreement, installs the scenes, runs frames until the game state
 * exists and returns the configuration. Anything the start should read, such as a stored
 * full-screen choice, has to be in Host.Preferences before that call. Keys are queued on the
 * host's input and take effect when the next frame runs, so each key press is followed by RunFrame
 * before anything is asserted.
 */
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using Rumbo.Engine.Persistence;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Configuration;
using Rumbo.Services.Notifications;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Services;

/// <summary>
/// The configuration in the shared-interface scene, with the shipped data: debug mode and its console and panel,
/// the frame rate and full screen asked of the window, F11, and whether the notifications start.
/// </summary>
public sealed class GameConfigurationTests : HostScope
{
    private const int BOOT_FRAMES = 60 * 30;

    private static RumboSettings Settings(ServiceSettings services) => new() { ContentDirectory = ModelScene.DATA_DIRECTORY, Services = services };

    private static ServiceSettings Debug(bool on) => new() { Game = new() { DebugMode = on } };

    /// <summary>
    /// Returns the configuration once the game state has been loaded and two more frames have run.
    /// If the state does not appear within 1800 frames, the collected errors become the failure
    /// message, so the cause of a failed boot shows in the test output.
    /// </summary>
    private GameConfiguration Install(ServiceSettings services)
    {
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, Settings(services));
        Assert.True(Host.RunUntil(() => DAL.instance?.GameState != null, BOOT_FRAMES), string.Join(" | ", Errors));
        Host.RunFrames(2);
        return GameConfiguration.instance!;
    }

    /// <summary>
    /// Works with debug mode off too: the console's node then still exists but is inactive, which
    /// is why the test of both modes can read its entries.
    /// </summary>
    private static DebugConsole Console(GameConfiguration configuration) => configuration._debugConsole!.GetComponent<DebugConsole>()!;

    /// <summary>
    /// Searches the roots of all loaded scenes with inactive nodes included, so null means that no
    /// panel was made at all and not merely that it is hidden.
    /// </summary>
    private DebugPanel? Panel()
    {
        foreach (var scene in Host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                if (root.GetComponentInChildren<DebugPanel>(includeInactive: true) is { } panel)
                {
                    return panel;
                }
            }
        }

        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_mode_shows_the_console_node_and_the_debug_panel_and_a_normal_build_has_neither(bool debug)
    {
        var configuration = Install(Debug(debug));

        Assert.Equal(debug, GameConfiguration.DebugMode);
        Assert.Equal(debug, configuration._debugConsole!.ActiveInHierarchy);
        Assert.Equal(debug, Panel() != null);
        // Logged after the install, so it reaches the entries only if the console is listening.
        // With debug mode off the same line must be absent.
        EngineLog.Warning("a line for the console");
        Assert.Equal(debug, Console(configuration).Entries.Any(e => e.Message == "a line for the console"));
    }

    [Fact]
    public void The_configuration_survives_a_stage_change_and_keeps_its_debug_mode()
    {
        var configuration = Install(Debug(true));

        // Loads the game scene again directly. The configuration lives in the shared-interface
        // scene, so the very same object must still be there afterwards.
        Host.Scenes.LoadScene(GameScenes.GAME_SCENE);
        Host.RunFrames(3);

        Assert.False(configuration.Node.IsDestroyed);
        Assert.Same(configuration, GameConfiguration.instance);
        Assert.True(GameConfiguration.DebugMode);
    }

    [Fact]
    public void F1_shows_the_latest_lines_newest_at_the_bottom_with_warnings_and_errors_coloured()
    {
        var console = Console(Install(Debug(true)));
        Assert.False(console.IsOpen);
        // Logs 20 lines more than the console can hold, and the warning and error come on top. The
        // entry count must stop at CAPACITY, with the oldest lines dropped and "broken" still
        // last.
        for (var i = 0; i < DebugConsole.CAPACITY + 20; i++)
        {
            EngineLog.Info("line " + i);
        }

        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        Host.Input.QueueKeyPress(Key.F1);
        Host.RunFrame();

        Assert.True(console.IsOpen);
        Assert.Equal(DebugConsole.CAPACITY, console.Entries.Count);
        Assert.Equal("broken", console.Entries[^1].Message);
        // Lines run from top to bottom, so ^1 is the bottom row. From there upwards the rows hold
        // the error, the warning and then the last of the numbered info lines, each in the colour
        // of its level.
        var bottom = console.Lines[^1];
        Assert.Equal("broken", bottom.Text);
        Assert.Equal(DebugConsole.ERROR_COLOR, bottom.Color);
        Assert.Equal("careful", console.Lines[^2].Text);
        Assert.Equal(DebugConsole.WARNING_COLOR, console.Lines[^2].Color);
        Assert.Equal(DebugConsole.INFO_COLOR, console.Lines[^3].Color);
        Assert.StartsWith("line ", console.Lines[^3].Text);

        // Up scrolls back one line; F1 hides the console again.
        Host.Input.QueueKeyPress(Key.Up);
        Host.RunFrame();
        Assert.Equal("careful", console.Lines[^1].Text);
        Host.Input.QueueKeyPress(Key.F1);
        Host.RunFrame();
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void The_console_holds_the_lines_from_before_it_was_made_and_wraps_a_long_line_onto_rows_that_fit()
    {
        // The random part makes the text unique, so a match in the entries can come from this call
        // alone. It is logged before the install, so the console must pick it up from lines kept
        // earlier.
        var early = "logged before the console, " + Guid.NewGuid().ToString("N");
        EngineLog.Info(early);
        var console = Console(Install(Debug(true)));
        // Two kinds of overlong text: 60 words that can break at spaces, and 300 characters
        // without a space that have to be broken inside the word.
        var words = string.Join(" ", Enumerable.Range(0, 60).Select(i => "zqword" + i));
        var unbroken = new string('x', 300);
        EngineLog.Warning(words);
        EngineLog.Info(unbroken);

        Host.Input.QueueKeyPress(Key.F1);
        Host.RunFrame();

        Assert.Contains(console.Entries, e => e.Message == early);
        var ui = Rumbo.Engine.UI.UiSystem.Of(Host);
        var rows = console.Lines.Where(l => l.Text.Length > 0).ToList();
        // The screen rectangle is divided by the canvas scale to bring it to the units in which
        // text is measured. The half unit added in the next check allows for rounding.
        var width = Rumbo.Engine.UI.RectTransform.Of(rows[0].Node).ScreenRect.Width / console.GetComponent<Rumbo.Engine.UI.Canvas>()!.ScaleFactor;
        Assert.All(rows, row => Assert.True(ui.TextMeasurer.MeasureWidth(row.Text, row.FontSize) <= width + 0.5f, "a row runs past the console's edge: " + row.Text));

        // The newest line fills the bottom rows whole; the word line above it breaks between its words.
        var unbrokenRows = rows.Where(r => r.Text.All(c => c == 'x')).ToList();
        Assert.True(unbrokenRows.Count > 1);
        // Joined without a separator, the pieces must give back all 300 characters, so no
        // character may be lost or added where the text was broken. For the words below a space is
        // put back at each break.
        Assert.Equal(unbroken, string.Concat(unbrokenRows.Select(r => r.Text)));
        var wordRows = rows.Where(r => r.Color == DebugConsole.WARNING_COLOR && r.Text.StartsWith("zqword", StringComparison.Ordinal)).ToList();
        Assert.True(wordRows.Count > 1);
        Assert.Equal(words, string.Join(" ", wordRows.Select(r => r.Text)));
        Assert.Same(unbrokenRows[^1], console.Lines[^1]);
    }

    [Fact]
    public void The_open_console_fills_the_window_with_readable_lines_that_neither_overlap_nor_leave_it()
    {
        var console = Console(Install(Debug(true)));
        Host.Input.QueueKeyPress(Key.F1);
        Host.RunFrame();

        var screen = new System.Numerics.Vector2(Rumbo.Engine.UI.Screen.Width, Rumbo.Engine.UI.Screen.Height);
        // Tracks the lower edge of the row above, with y growing downwards. Starting at 0 lets the
        // first row touch the top of the window, and the 0.01 below absorbs rounding between
        // neighbouring rows.
        var previousBottom = 0f;
        foreach (var line in console.Lines)
        {
            var rect = Rumbo.Engine.UI.RectTransform.Of(line.Node).ScreenRect;
            Assert.True(line.FontSize >= DebugConsole.FONT_SIZE);
            Assert.True(rect.Y >= previousBottom - 0.01f, "a console line overlaps the one above it");
            Assert.True(rect.Y >= 0f && rect.Y + rect.Height <= screen.Y, "a console line is outside the window");
            Assert.True(rect.Height >= line.FontSize, "a console line is shorter than its text");
            previousBottom = rect.Y + rect.Height;
        }

        // The lines use the height of the window: little is left empty above the oldest line.
        Assert.True(previousBottom > screen.Y * 0.9f);
    }

    /// <summary>
    /// A setting of true or false wins over the stored choice, so false with a stored 1 starts in a
    /// window and true with a stored 0 starts full screen. With no setting the stored choice
    /// decides, and with neither it starts off.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, 1, true)]
    [InlineData(null, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, null, true)]
    public void Full_screen_starts_off_or_as_last_chosen_unless_the_setting_decides_and_the_frame_rate_reaches_the_window(bool? setting, int? stored, bool expected)
    {
        // A null leaves the key unwritten, which is a different case from a stored 0. The value
        // has to be written before Install, as the start is what reads it.
        if (stored is { } choice)
        {
            Host.Preferences.SetInt(GameConfiguration.FULL_SCREEN_KEY, choice);
        }

        Install(new ServiceSettings { Display = new() { FullScreen = setting, FrameRate = 45 } });

        Assert.Equal(expected, Host.Display.FullScreen);
        Assert.Equal(45, Host.Display.TargetFrameRate);
    }

    [Fact]
    public void F11_toggles_full_screen_and_the_choice_survives_a_restart()
    {
        // Uses a real folder because the choice has to pass through files: the second host opens
        // its own store on the same folder and shares no store object with the first.
        var folder = Directory.CreateTempSubdirectory("rumbo-fullscreen-").FullName;
        try
        {
            Host.Preferences = PreferenceStore.Open(folder);
            Install(new ServiceSettings());
            Assert.False(Host.Display.FullScreen);

            Host.Input.QueueKeyPress(Key.F11);
            Host.RunFrame();
            Assert.True(Host.Display.FullScreen);
            // Ends the first run before the second begins, so that the restart finds the choice in
            // the folder and two hosts are not active together.
            Host.Dispose();

            using (var restart = new HostScope())
            {
                restart.Host.Preferences = PreferenceStore.Open(folder);
                PersistanceManager<GameState>.ResetSettings();
                TermsPopup.StoreAgreement(restart.Host.Preferences);
                GameScenes.Install(restart.Host, Settings(new ServiceSettings()));
                restart.Host.RunFrames(3);
                Assert.True(restart.Host.Display.FullScreen);

                restart.Host.Input.QueueKeyPress(Key.F11);
                restart.Host.RunFrame();
                Assert.False(restart.Host.Display.FullScreen);
                // Opens the folder a third time while the restarted host is still running, so the
                // 0 must already be on disk. The default of -1 tells a stored 0 from a missing
                // key.
                Assert.Equal(0, PreferenceStore.Open(folder).GetInt(GameConfiguration.FULL_SCREEN_KEY, -1));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wallets_updates_start_the_notifications_only_when_they_are_used(bool used)
    {
        Install(new ServiceSettings { Notifications = new() { UseNotifications = used } });

        Host.RunSeconds(3f);

        // The offline earnings notification is filled in either way; the setting decides only
        // whether the manager is started.
        Assert.NotNull(NotificationManager.OfflineEarningsNotification);
        Assert.Equal(used, NotificationManager.IsStarted);
        // Counts the log lines to show that three seconds of updates start the manager once and
        // not again at each update.
        Assert.Equal(used ? 1 : 0, Logs.Count(l => l.Message.Contains("Initializing NotificationManager", StringComparison.Ordinal)));
    }
}
