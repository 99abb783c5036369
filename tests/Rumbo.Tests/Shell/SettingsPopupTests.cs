/*
 * Exercises the settings popup over a booted game: pausing, sound and volume, full screen, reset,
 * export, replaying the tutorial and quitting. Most tests start with Booted, open the popup
 * through the gear, click its controls and then check both the popup and what lies behind it, such
 * as the audio listener, the preference store, the display or the game state. Tests of remembered
 * choices dispose one shell and boot another over the same store. DAL and AudioListener are
 * reached through static members, so state is read again after a step that boots a new game.
 */
using Rumbo.Engine.Audio;
using Rumbo.Engine.Input;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Infrastructure.Persistance.Transfer;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tutorial;

namespace Rumbo.Tests.Shell;

/// <summary>The settings popup, opened from the top panel's gear or with Escape, over a booted game.</summary>
public sealed class SettingsPopupTests
{
    private static Button Gear(ShellFixture shell) => shell.Widget<Button>("SettingsButton");

    /// <summary>
    /// Builds a shell and brings the game up to where it can be played. The caller owns the result
    /// and must dispose it. Passing the same store again makes the next launch of the same player.
    /// </summary>
    private static ShellFixture Booted(PreferenceStore? store = null, IDisplayMode? display = null, bool headless = true)
    {
        var shell = new ShellFixture(store, display: display, headless: headless);

        // A store's third launch asks for a rating, and the game waits behind the prompt: put it off.
        if (shell.Rate.Node.ActiveSelf)
        {
            // This has to come before the boot, which would otherwise wait behind the prompt.
            shell.Click(shell.Widget<Button>("RateLater"));
        }

        shell.BootGame();
        return shell;
    }

    /// <summary>
    /// Opens and closes the popup once by gear and close button and once by Escape, since the same
    /// key does both depending on whether the popup is open.
    /// </summary>
    [Fact]
    public void The_gear_and_escape_open_and_close_it_and_the_game_stands_still_while_it_is_open()
    {
        using var shell = Booted();
        var settings = shell.Settings;

        shell.Click(Gear(shell));
        Assert.True(settings.IsOpen);
        // The applied scale is what drops to zero while the popup is open, and game time stays put
        // over 30 frames. After closing, TimeScale must read 1.
        Assert.Equal(0f, shell.Host.Time.AppliedTimeScale);
        var gameTime = shell.Host.Time.Time;
        shell.Host.RunFrames(30);
        Assert.Equal(gameTime, shell.Host.Time.Time);

        shell.Click(settings.CloseButton!);
        Assert.False(settings.IsOpen);
        Assert.Equal(1f, shell.Host.Time.TimeScale);

        shell.Host.Input.QueueKeyPress(Key.Escape);
        shell.Host.RunFrames(2);
        Assert.True(settings.IsOpen);
        shell.Host.Input.QueueKeyPress(Key.Escape);
        shell.Host.RunFrames(2);
        Assert.False(settings.IsOpen);
        Assert.Equal(1f, shell.Host.Time.TimeScale);
    }

    [Fact]
    public void Sound_switched_off_in_the_popup_is_stored_silences_the_game_and_stays_off_at_the_next_start()
    {
        var store = PreferenceStore.InMemory();
        using (var shell = Booted(store))
        {
            shell.Click(Gear(shell));
            Assert.True(shell.Settings.SoundToggle!.IsOn);

            shell.Click(shell.Settings.SoundToggle);

            Assert.False(SettingsManager.Sounds.Value);
            // The fallback of 1 means a key that was never written would read as on, so a 0 proves
            // the choice was stored.
            Assert.Equal(0, store.GetInt(SettingsManager.SOUNDS_KEY, 1));
            Assert.Equal(0f, AudioListener.Volume);
            // The mute button and the popup's switch act on one setting, so changing either must
            // show on the other.
            Assert.True(shell.Find<SoundsButton>().IsMuted);
        }

        // A new shell over the same store stands for the next start; the popup has not been
        // touched in it when the volume is checked.
        using var again = Booted(store);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(again.Find<SoundsButton>().IsMuted);
        again.Click(Gear(again));
        Assert.False(again.Settings.SoundToggle!.IsOn);
    }

    /// <summary>
    /// Three runs over one store: the first mutes, the second finds it muted and unmutes, the third
    /// finds it unmuted. The third is also the store's third launch, where Booted puts off the
    /// rating prompt.
    /// </summary>
    [Fact]
    public void The_mute_buttons_choice_is_remembered_across_runs()
    {
        var store = PreferenceStore.InMemory();
        using (var shell = Booted(store))
        {
            shell.Click(shell.Find<SoundsButton>().GetComponent<Button>()!);
            Assert.Equal(0f, AudioListener.Volume);
        }

        using (var again = Booted(store))
        {
            var mute = again.Find<SoundsButton>();
            Assert.True(mute.IsMuted);
            Assert.Equal(0f, AudioListener.Volume);
            again.Click(mute.GetComponent<Button>()!);
            Assert.Equal(1f, AudioListener.Volume);
        }

        using var third = Booted(store);
        Assert.False(third.Find<SoundsButton>().IsMuted);
    }

    [Fact]
    public void A_press_on_the_volume_track_sets_and_stores_the_volume()
    {
        var store = PreferenceStore.InMemory();
        using var shell = Booted(store);
        shell.Click(Gear(shell));
        var track = shell.Settings.Volume!.GetComponent<Button>()!;
        var rect = track.ScreenRect;

        // A point 30 percent along the track at mid height, so the expected volume is 0.3.
        shell.Click(new System.Numerics.Vector2(rect.X + (rect.Width * 0.3f), rect.Center.Y));

        Assert.Equal(0.3f, store.GetFloat(SettingsManager.VOLUME_KEY), 3);
        Assert.Equal(0.3f, AudioListener.Volume, 3);
        // Switching sound off silences the listener but keeps the chosen volume, which is why
        // switching it on again returns to 0.3 and not to full.
        shell.Click(shell.Settings.SoundToggle!);
        Assert.Equal(0f, AudioListener.Volume);
        shell.Click(shell.Settings.SoundToggle!);
        Assert.Equal(0.3f, AudioListener.Volume, 3);
    }

    [Fact]
    public void The_volume_follows_a_drag_in_whole_percent_is_stored_when_let_go_and_arrow_keys_step_it_while_focused()
    {
        var store = PreferenceStore.InMemory();
        using var shell = Booted(store);
        shell.Click(Gear(shell));
        var slider = shell.Settings.Volume!;
        var rect = slider.GetComponent<Button>()!.ScreenRect;
        // Turns a share of the track's width into a screen point. Shares below 0 or above 1 give
        // points beyond its ends, which the drag below uses.
        System.Numerics.Vector2 At(float share) => new(rect.X + (rect.Width * share), rect.Center.Y);
        void Move(float share)
        {
            shell.Host.Input.Queue(new InputEvent(InputEventKind.PointerMove, At(share)));
            shell.Host.RunFrame();
        }

        // Press and release are queued separately, unlike a click, so the slider stays held during
        // the moves.
        shell.Host.Input.QueuePointerDown(At(0.3f));
        shell.Host.RunFrame();
        Assert.Equal(0.3f, slider.Value, 3);

        // While held it follows the pointer, past the track's ends too, each step heard at once.
        foreach (var (share, value) in new[] { (0.57f, 0.57f), (1.4f, 1f), (-0.2f, 0f), (0.83f, 0.83f) })
        {
            Move(share);
            Assert.Equal(value, slider.Value, 3);
            Assert.Equal(value, AudioListener.Volume, 3);
        }

        shell.Host.Input.QueuePointerUp(At(0.83f));
        shell.Host.RunFrame();
        // The pointer moves on after the release, and the value must stay at 0.83 because the
        // slider is no longer held.
        Move(0.1f);
        Assert.Equal(0.83f, slider.Value, 3);
        Assert.Equal(0.83f, store.GetFloat(SettingsManager.VOLUME_KEY), 3);
        Assert.Equal("83%", slider.ValueLabel!.Text);

        // Each arrow key moves the value by 0.05: from 0.83 up to 0.88, back to 0.83, then down to
        // 0.78. Every step is stored straight away, with no release to wait for.
        foreach (var (key, value) in new[] { (Key.Right, 0.88f), (Key.Left, 0.83f), (Key.Left, 0.78f) })
        {
            shell.Host.Input.QueueKeyPress(key);
            shell.Host.RunFrame();
            Assert.Equal(value, slider.Value, 3);
            Assert.Equal(value, store.GetFloat(SettingsManager.VOLUME_KEY), 3);
        }

        // A press elsewhere takes the focus away: the keys no longer move it.
        shell.Click(shell.Settings.SoundToggle!);
        // Pressed a second time so that the sound ends as it was; only the loss of focus is
        // wanted.
        shell.Click(shell.Settings.SoundToggle!);
        shell.Host.Input.QueueKeyPress(Key.Right);
        shell.Host.RunFrame();
        Assert.Equal(0.78f, slider.Value, 3);
    }

    /// <summary>
    /// The popup talks to whatever display switch it is given. With one, each press passes on the
    /// new state; without one, in a headless run, the toggle is not active in the hierarchy.
    /// </summary>
    [Fact]
    public void Full_screen_goes_through_the_windows_switch_and_is_hidden_without_a_window()
    {
        var display = new FakeDisplay();
        // The shell is still headless here: the display handed in is what makes the toggle appear.
        using (var shell = Booted(display: display))
        {
            shell.Click(Gear(shell));
            Assert.True(shell.Settings.FullScreenToggle!.IsActiveAndEnabled);

            shell.Click(shell.Settings.FullScreenToggle);
            Assert.Equal([true], display.Requests);
            shell.Click(shell.Settings.FullScreenToggle);
            Assert.Equal([true, false], display.Requests);
        }

        using var headless = Booted();
        headless.Click(Gear(headless));
        Assert.False(headless.Settings.FullScreenToggle!.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Here the host's own display is used. The popup's toggle and F11 must change the same state
    /// and the same stored preference, whichever was used last.
    /// </summary>
    [Fact]
    public void In_a_window_full_screen_is_the_configurations_switch_shared_with_f11_and_kept_for_the_next_start()
    {
        using var shell = Booted(headless: false);
        Assert.NotEqual(true, shell.Host.Display.FullScreen);
        shell.Click(Gear(shell));
        Assert.False(shell.Settings.FullScreenToggle!.IsOn);

        shell.Click(shell.Settings.FullScreenToggle);

        Assert.True(shell.Host.Display.FullScreen);
        Assert.Equal(1, shell.Host.Preferences.GetInt(GameConfiguration.FULL_SCREEN_KEY));
        shell.Click(shell.Settings.CloseButton!);
        // F11 is pressed with the popup closed, so the toggle can only be right on reopening if it
        // reads the current state again.
        shell.Host.Input.QueueKeyPress(Key.F11);
        shell.Host.RunFrames(2);
        Assert.False(shell.Host.Display.FullScreen);
        shell.Click(Gear(shell));
        Assert.False(shell.Settings.FullScreenToggle.IsOn);
        Assert.Equal(0, shell.Host.Preferences.GetInt(GameConfiguration.FULL_SCREEN_KEY));
    }

    /// <summary>
    /// F11 is pressed while the popup is open, and the window, the toggle and its label must agree
    /// after a single frame.
    /// </summary>
    [Fact]
    public void With_the_settings_open_f11_turns_the_switch_in_its_frame_and_the_next_press_of_the_switch_changes_the_window()
    {
        using var shell = Booted(headless: false);
        shell.Click(Gear(shell));
        var toggle = shell.Settings.FullScreenToggle!;
        var label = toggle.GetComponent<SwitchLook>()!.Label!;

        // The round ends in full screen. The click that follows must therefore leave it; a toggle
        // that had missed the last key press would ask for full screen a second time.
        foreach (var full in new[] { true, false, true })
        {
            shell.Host.Input.QueueKeyPress(Key.F11);
            shell.Host.RunFrame();
            Assert.Equal(full, shell.Host.Display.FullScreen);
            Assert.Equal(full, toggle.IsOn);
            Assert.Equal(full ? SwitchLook.ON_TEXT : SwitchLook.OFF_TEXT, label.Text);
        }

        shell.Click(toggle);
        Assert.False(shell.Host.Display.FullScreen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Reset_asks_first_then_starts_a_new_game_and_keeps_the_old_one_aside()
    {
        var store = PreferenceStore.InMemory();
        using var shell = Booted(store);
        // An amount that is easy to recognise marks the old game, so it can be told apart from the
        // new one and found again in the backup.
        DAL.instance!.GameState.CurrencyOwned = 12345;
        shell.Click(Gear(shell));

        shell.Click(shell.Settings.ResetButton!);
        Assert.True(shell.Settings.ConfirmResetPanel!.ActiveSelf);
        // Cancelling must hide the question and leave the running game untouched.
        shell.Click(shell.Settings.CancelResetButton!);
        Assert.False(shell.Settings.ConfirmResetPanel.ActiveSelf);
        Assert.Equal(12345, DAL.instance!.GameState.CurrencyOwned);

        shell.Click(shell.Settings.ResetButton!);
        shell.Click(shell.Settings.ConfirmResetButton!);
        // Confirming starts a new game, which has to be booted before its state can be read.
        shell.BootGame();

        Assert.Equal(GameEnterType.FirstTime, DAL.instance!.GameState.EnteranceType);
        Assert.NotEqual(12345, DAL.instance.GameState.CurrencyOwned);
        // The popup reports the preference key under which it put the old game; decoding the text
        // stored there must give back the 12345.
        var aside = shell.Settings.LastResetBackupKey!;
        Assert.StartsWith(SettingsPopup.RESET_BACKUP_PREFIX, aside, StringComparison.Ordinal);
        Assert.Equal(12345, PersistanceManager<GameState>.DefaultDecode(store.GetString(aside))!.CurrencyOwned);
        Assert.Equal(1f, shell.Host.Time.TimeScale);
    }

    /// <summary>
    /// Exports twice in a row to show that the second file does not replace the first, then once
    /// into a folder that does not exist to see how failure is reported.
    /// </summary>
    [Fact]
    public void Export_save_writes_the_game_as_it_stands_to_a_new_file_and_shows_where()
    {
        var folder = Directory.CreateTempSubdirectory("rumbo-export-");
        try
        {
            using var shell = Booted();
            // The folder is asked for through a delegate, so the test can send exports to its own
            // directory and change the target later.
            shell.Settings.ExportFolder = () => folder.FullName;
            DAL.instance!.GameState.CurrencyOwned = 4321;
            shell.Click(Gear(shell));

            shell.Click(shell.Settings.ExportButton!);
            var first = shell.Settings.LastExportPath!;
            shell.Click(shell.Settings.ExportButton!);
            var second = shell.Settings.LastExportPath!;

            Assert.Equal("Saved to " + second, shell.Settings.ExportLabel!.Text);
            Assert.NotEqual(first, second);
            Assert.Equal(2, folder.GetFiles("*" + SaveFile.EXTENSION).Length);
            var state = SaveFile.TryRead(first, out var problem);
            // The problem text from the reader becomes the failure message, so a file that cannot
            // be read says why.
            Assert.True(state != null, problem);
            Assert.Equal(4321, PersistanceManager<GameState>.DefaultDecode(state)!.CurrencyOwned);

            // A folder that cannot be written to says so on the card and leaves nothing behind.
            shell.Settings.ExportFolder = () => Path.Combine(folder.FullName, "gone", "deeper");
            shell.Click(shell.Settings.ExportButton!);
            Assert.StartsWith("Could not export: ", shell.Settings.ExportLabel.Text, StringComparison.Ordinal);
            // A failed export leaves the last path at the last file that was really written.
            Assert.Equal(second, shell.Settings.LastExportPath);
        }
        finally
        {
            // The shell is declared inside the try block, so it is disposed before its export
            // folder is removed.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void How_to_play_runs_the_tutorial_again_and_quit_ends_the_game()
    {
        using var shell = Booted();
        // Marks the tutorial as done first, so that finding it running afterwards can only come
        // from the button.
        DAL.instance!.SetTutorialFinished();
        shell.Click(Gear(shell));

        shell.Click(shell.Settings.HowToPlayButton!);
        shell.BootGame();
        // Waits at most 600 frames for the first step. No product has been bought in this game, so
        // the tutorial begins with unlocking one.
        Assert.True(shell.Host.RunUntil(() => shell.Find<TutorialManager>().Step == TutorialStep.UnlockProduct, 60 * 10));
        Assert.False(DAL.instance!.GameState.DidTutorial);

        shell.Click(Gear(shell));
        shell.Click(shell.Settings.QuitButton!);
        Assert.True(shell.Host.QuitRequested);
    }

    /// <summary>
    /// Replays the tutorial on a game that already has a product, an upgrade and money. At each
    /// step the test presses what the hand points at and checks that the owned amount has not gone
    /// down.
    /// </summary>
    [Fact]
    public void How_to_play_over_a_played_game_never_spends_when_the_player_presses_what_the_hand_points_at()
    {
        using var shell = Booted();
        var state = DAL.instance!.GameState;
        var stage = state.Stages[state.StageIndex];
        stage.Products[0].IsAcquired = true;
        stage.Products[0].ProductLevel = 3;
        stage.CarUpgrades.AutoDriveLevel = 1;
        // There is plenty to spend, so a press that bought something would show as a drop instead
        // of being refused for lack of money.
        state.CurrencyOwned = 50_000;
        DAL.instance.SetTutorialFinished();
        shell.Click(Gear(shell));
        shell.Click(shell.Settings.HowToPlayButton!);
        shell.BootGame();
        var tutorial = shell.Find<TutorialManager>();
        Assert.True(shell.Host.RunUntil(() => tutorial.Step is not (TutorialStep.NotStarted or TutorialStep.Finished), 60 * 10));
        // Read again because the replay booted the game anew, and the objects taken earlier may no
        // longer be the ones in use.
        state = DAL.instance!.GameState;
        stage = state.Stages[state.StageIndex];

        // The hand's first target is the wheel (the product is bought already), its last the car tab.
        var steps = new List<TutorialStep>();
        // The limit of 10 rounds keeps a tutorial that is stuck on one step from looping forever;
        // the list of steps then fails the comparison below.
        for (var i = 0; i < 10 && tutorial.Step != TutorialStep.Finished; i++)
        {
            steps.Add(tutorial.Step);
            var owned = state.CurrencyOwned;
            // The hand is attached to its target, so its parent is the button the player is meant
            // to press.
            var pointedAt = tutorial.Hand!.Parent!.GetComponent<Button>()!;
            if (tutorial.Step == TutorialStep.TapWheel)
            {
                // The wheel has to be tapped until there is money to claim, or the next step has
                // nothing to collect. The loop gives up after 400 taps of 4 frames each.
                for (var tap = 0; tap < 400 && state.CurrencyToClaim == 0; tap++)
                {
                    shell.Click(pointedAt, frames: 4);
                }
            }

            shell.Click(pointedAt);
            // The amount may grow, since two of the steps collect money; only a decrease is an
            // error.
            Assert.True(state.CurrencyOwned >= owned, $"pressing what the hand pointed at in {steps[^1]} spent {owned - state.CurrencyOwned}");
        }

        Assert.Equal([TutorialStep.TapWheel, TutorialStep.Collect, TutorialStep.CollectOnPopup, TutorialStep.OpenCarTab], steps);
        Assert.Equal(TutorialStep.Finished, tutorial.Step);
        // The levels set at the start are unchanged, which also rules out a purchase hidden by
        // money collected in the same step.
        Assert.Equal(3, stage.Products[0].ProductLevel);
        Assert.Equal(1, stage.CarUpgrades.AutoDriveLevel);
        Assert.True(state.DidTutorial);
    }

    /// <summary>
    /// Stands in for a window: it lists the requests in order and takes on each requested state at
    /// once, so the popup can read it back.
    /// </summary>
    private sealed class FakeDisplay : IDisplayMode
    {
        public List<bool> Requests { get; } = new();

        public bool IsFullScreen { get; private set; }

        public void SetFullScreen(bool fullScreen)
        {
            Requests.Add(fullScreen);
            IsFullScreen = fullScreen;
        }
    }
}
