using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Infrastructure.Persistance.Transfer;
using Rumbo.Model;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>
/// The settings popup: the stored sound toggle, and what a player on a computer expects beside it: the volume,
/// full screen, the tutorial again, a fresh start (after a confirmation; the old save is kept aside) and quitting.
/// The gear button of the top panel and the Escape key open and close it; the game stands still while it is open
/// (it holds the game's time for as long as it shows).
/// </summary>
public sealed class SettingsPopup : Component, IOverlay
{
    /// <summary>Where a reset puts the game state it replaces, followed by the time of the reset.</summary>
    public const string RESET_BACKUP_PREFIX = "R3UD_Save_Key_GameState_BeforeReset_";

    /// <summary>Its place among the overlays: on the shell's canvas, below the rating and terms prompts.</summary>
    public const int ORDER = 101;

#pragma warning disable IDE1006 // the popup's established name
    public static SettingsPopup? instance;
#pragma warning restore IDE1006

    /// <summary>Authored: the panel shown while open.</summary>
    public Node? Panel { get; set; }

    public Toggle? SoundToggle { get; set; }

    public VolumeSlider? Volume { get; set; }

    public Toggle? FullScreenToggle { get; set; }

    public Button? HowToPlayButton { get; set; }

    public Button? ResetButton { get; set; }

    public Button? QuitButton { get; set; }

    /// <summary>Writes the save to a file in the user's documents folder; <see cref="ExportLabel"/> says where.</summary>
    public Button? ExportButton { get; set; }

    /// <summary>Where the last export went, or why it did not.</summary>
    public Label? ExportLabel { get; set; }

    /// <summary>The folder "Export save" writes to; the user's documents folder unless a test says otherwise.</summary>
    public Func<string> ExportFolder { get; set; } = DocumentsFolder.Find;

    /// <summary>The path of the last save exported from the popup in this run.</summary>
    public string? LastExportPath { get; private set; }

    public Button? CloseButton { get; set; }

    /// <summary>Authored: asks whether to reset the progress, with its two buttons.</summary>
    public Node? ConfirmResetPanel { get; set; }

    public Button? ConfirmResetButton { get; set; }

    public Button? CancelResetButton { get; set; }

    /// <summary>The window's full-screen switch; none without a window (the toggle is then hidden).</summary>
    public IDisplayMode? Display { get; set; }

    /// <summary>The key under which the last reset of this run kept the game it replaced.</summary>
    public string? LastResetBackupKey { get; private set; }

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    bool IOverlay.IsShown => IsOpen;

    int IOverlay.Order => ORDER;

    public void Open()
    {
        if (Panel == null || IsOpen)
        {
            return;
        }

        SoundToggle?.SetIsOnWithoutNotify(SettingsManager.Sounds.Value);
        Volume?.SetValueWithoutNotify(SettingsManager.Volume);
        RefreshFullScreen();
        ConfirmResetPanel?.SetActive(false);
        ExportLabel?.SetText("");
        Panel.SetActive(true);
        Host.Time.Hold(PauseHolds.SETTINGS);
    }

    public void Close()
    {
        if (Panel == null || !IsOpen)
        {
            return;
        }

        Panel.SetActive(false);
        Host.Time.Release(PauseHolds.SETTINGS);
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void OnSoundChanged(bool on)
    {
        SettingsManager.Sounds.Value = on;
        ApplyVolume();
    }

    /// <summary>A finished change of the volume: heard and stored.</summary>
    public void OnVolumeChanged(float volume)
    {
        SettingsManager.Volume = volume;
        ApplyVolume();
    }

    // Each step of a drag is heard at once; the store is written once, when the drag lets go.
    private void OnVolumeChanging(float volume) => AudioListener.Volume = SettingsManager.Sounds.Value ? volume : 0f;

    public void OnFullScreenChanged(bool on)
    {
        Display?.SetFullScreen(on);
        RefreshFullScreen();
    }

    /// <summary>Plays the tutorial again: the game scene is reloaded with the tutorial marked as not done.</summary>
    public void HowToPlay()
    {
        var dal = DAL.instance;
        if (dal?.GameState == null)
        {
            EngineLog.Warning("The tutorial cannot be replayed before the game has loaded.");
            return;
        }

        dal.GameState.DidTutorial = false;
        Close();
        SharedUi.instance?.ReloadGameScene();
    }

    public void AskReset() => ConfirmResetPanel?.SetActive(true);

    public void CancelReset() => ConfirmResetPanel?.SetActive(false);

    // Escape backs out one step: the reset question first, then the popup.
    void IOverlay.OnEscape()
    {
        if (ConfirmResetPanel is { ActiveSelf: true })
        {
            CancelReset();
        }
        else
        {
            Close();
        }
    }

    /// <summary>
    /// Starts a new game. The old game scene saves as it unloads; that save is then copied aside under a key of
    /// its own (never deleted) and the game scene boots as on a first start.
    /// </summary>
    public void ConfirmReset()
    {
        ConfirmResetPanel?.SetActive(false);
        Close();
        var shell = SharedUi.instance;
        if (shell == null)
        {
            EngineLog.Error("No SharedUi to reload the game scene for the reset");
            return;
        }

        shell.ReloadGameScene(KeepSaveAside);
    }

    /// <summary>
    /// Saves the game as it stands and writes the save to a new file in the export folder, so a player can take it
    /// to another machine (and bring it in there with --import-save). The path, or the reason, is shown.
    /// </summary>
    public void ExportSave()
    {
        DAL.instance?.SaveGame();
        var path = FreePath(ExportFolder());
        if (SaveTransfer.TryExport(Host.Preferences, path, GameVersion(), out var problem))
        {
            LastExportPath = path;
            EngineLog.Info($"The save is exported to {path}.");
            ExportLabel?.SetText("Saved to " + path);
            return;
        }

        EngineLog.Error($"The save cannot be exported to {path}: {problem}.");
        ExportLabel?.SetText("Could not export: " + problem);
    }

    public void Quit()
    {
        Close();
        Host.RequestQuit();
    }

    /// <summary>Sets the listener's volume from the stored sound setting and volume.</summary>
    public static void ApplyVolume() => AudioListener.Volume = SettingsManager.EffectiveVolume;

    protected override void Awake()
    {
        instance = this;
        var overlays = Overlays.Of(Host);
        overlays.Add(this);
        overlays.OpenedByEscape = Open;
        SoundToggle?.SetIsOnWithoutNotify(SettingsManager.Sounds.Value);
        SoundToggle?.OnValueChanged.AddListener(OnSoundChanged);
        Volume?.SetValueWithoutNotify(SettingsManager.Volume);
        ApplyVolume();
    }

    protected override void Start()
    {
        if (Volume != null)
        {
            Volume.ValueChanging += OnVolumeChanging;
            Volume.ValueChanged += OnVolumeChanged;
        }

        FullScreenToggle?.OnValueChanged.AddListener(OnFullScreenChanged);
        HowToPlayButton?.OnClick.AddListener(HowToPlay);
        ResetButton?.OnClick.AddListener(AskReset);
        ConfirmResetButton?.OnClick.AddListener(ConfirmReset);
        CancelResetButton?.OnClick.AddListener(CancelReset);
        QuitButton?.OnClick.AddListener(Quit);
        ExportButton?.OnClick.AddListener(ExportSave);
        CloseButton?.OnClick.AddListener(Close);
        RefreshFullScreen();
    }

    // The switch shows the window as it is at every frame it is visible, whoever changed it (F11 included): late,
    // so a change made by any update of the frame is seen before it is drawn.
    protected override void LateUpdate()
    {
        if (IsOpen)
        {
            RefreshFullScreen();
        }
    }

    protected override void OnDestroy()
    {
        var overlays = Overlays.Of(Host);
        overlays.Remove(this);
        if (overlays.OpenedByEscape == Open)
        {
            overlays.OpenedByEscape = null;
        }

        if (IsOpen)
        {
            Host.Time.Release(PauseHolds.SETTINGS);
        }

        SoundToggle?.OnValueChanged.RemoveListener(OnSoundChanged);
        if (Volume != null)
        {
            Volume.ValueChanging -= OnVolumeChanging;
            Volume.ValueChanged -= OnVolumeChanged;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    private void RefreshFullScreen()
    {
        if (FullScreenToggle == null)
        {
            return;
        }

        var row = FullScreenToggle.Node.Parent;
        if (row != null && row.ActiveSelf != (Display != null))
        {
            row.SetActive(Display != null);
        }

        var full = Display?.IsFullScreen ?? false;
        if (FullScreenToggle.IsOn != full)
        {
            FullScreenToggle.SetIsOnWithoutNotify(full);
            FullScreenToggle.GetComponent<SwitchLook>()?.Refresh();
        }
    }

    // A new name for every export, so one never replaces an earlier one.
    private static string FreePath(string folder)
    {
        var now = DateTime.UtcNow;
        var path = Path.Combine(folder, DocumentsFolder.ExportFileName(now));
        for (var i = 2; File.Exists(path) || Directory.Exists(path); i++)
        {
            path = Path.Combine(folder, Path.GetFileNameWithoutExtension(DocumentsFolder.ExportFileName(now)) + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + SaveFile.EXTENSION);
        }

        return path;
    }

    private static string GameVersion()
    {
        var version = System.Reflection.Assembly.GetEntryAssembly()?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        var text = version is [System.Reflection.AssemblyInformationalVersionAttribute { InformationalVersion: var v }, ..] ? v : "unknown";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }

    private void KeepSaveAside()
    {
        var prefs = Host.Preferences;
        var key = PersistanceManager<GameState>.SaveKey + GameStateBoot.KEY_EXTENSION;
        if (prefs.HasKey(key))
        {
            var aside = RESET_BACKUP_PREFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            prefs.SetString(aside, prefs.GetString(key));
            prefs.DeleteKey(key);
            prefs.Save();
            LastResetBackupKey = aside;
            EngineLog.Info($"Progress reset; the previous game is kept under {aside}.");
        }
    }
}
