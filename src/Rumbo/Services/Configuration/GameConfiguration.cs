using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Services.Notifications;

namespace Rumbo.Services.Configuration;

/// <summary>
/// The build's configuration, the first component of the shared-interface scene: it fixes the debug mode that the
/// services and the debug panel read, shows the debug console in debug mode, starts the notifications, and asks
/// the window for its frame rate and full screen. On the desktop full screen starts off and F11 toggles it; the
/// player's last choice is kept and used at the next start unless the settings decide it.
/// </summary>
internal class GameConfiguration : Component
{
    /// <summary>The preference key of the player's last full-screen choice: 1 full screen, 0 windowed.</summary>
    public const string FULL_SCREEN_KEY = "FullScreen";

    public const int DEFAULT_FRAME_RATE = 60;

    public static GameConfiguration? instance;

    /// <summary>The build's debug mode, fixed when the configuration is created.</summary>
    public static bool DebugMode { get; private set; }

#pragma warning disable IDE1006 // authored field names
    /// <summary>Authored: the build's debug mode.</summary>
    public bool _debugMode;

    /// <summary>Authored: start the notification manager.</summary>
    public bool _useNotifications = true;

    /// <summary>Authored: the in-game debug console, active only in debug mode.</summary>
    public Node? _debugConsole;
#pragma warning restore IDE1006

    /// <summary>The frame rate asked of the window on the first frame; 0 does not cap it.</summary>
    public int FrameRate { get; set; } = DEFAULT_FRAME_RATE;

    /// <summary>Set: full screen at start is this. Unset: the player's last choice, windowed the first time.</summary>
    public bool? FullScreenAtStart { get; set; }

    protected override void Awake()
    {
        instance = this;
        Host.Scenes.DontDestroyOnLoad(Node);
        DebugMode = _debugMode;
        _debugConsole?.SetActive(DebugMode);

        // Off means off: nothing else may start the manager later, not even the wallet's text updates.
        NotificationManager.UseNotifications = _useNotifications;
        if (_useNotifications)
        {
            NotificationManager.Initialize();
        }
    }

    protected override void Start()
    {
        Host.Display.TargetFrameRate = FrameRate;
        Host.Display.FullScreen = FullScreenAtStart ?? Host.Preferences.GetInt(FULL_SCREEN_KEY) == 1;
    }

    protected override void Update()
    {
        if (Rumbo.Engine.UI.UiSystem.Of(Host).WasShortcutPressed(Key.F11))
        {
            ToggleFullScreen();
        }
    }

    /// <summary>Switches between full screen and a window, and keeps the choice for the next start.</summary>
    public void ToggleFullScreen()
    {
        var full = Host.Display.FullScreen != true;
        Host.Display.FullScreen = full;
        Host.Preferences.SetInt(FULL_SCREEN_KEY, full ? 1 : 0);
        Host.Preferences.Save();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            DebugMode = false;
        }
    }
}
