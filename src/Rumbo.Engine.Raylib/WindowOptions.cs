using Rumbo.Engine.Raylib.Audio;

namespace Rumbo.Engine.Raylib;

/// <summary>How the game window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Rumbo";

    /// <summary>A PNG the window shows as its icon (title bar, task bar, window switcher); null keeps the system's.</summary>
    public string? IconPath { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// 4x multisampling: smoother edges. Off by default: on a software renderer it keeps four samples of every
    /// pixel and resolves them when the frame is shown, some 2 to 3 ms on top of a 6 to 8 ms frame at 540 x 960
    /// (the window benchmark's "--msaa"), a third of the frame's budget, while the soft, rounded looks show little
    /// stair-stepping without it.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Close after this many frames of the host; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Where the last drawn frame is saved as PNG when the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// The colour the window shows from the moment it opens until the first frame is drawn (the start screen's
    /// colour, say); null leaves it as the system paints a new window, black.
    /// </summary>
    public Color? FirstColor { get; init; }

    /// <summary>Raylib's own console chatter at information level (normally only its warnings).</summary>
    public bool VerboseBackendLog { get; init; }

    /// <summary>
    /// Called before every frame instead of reading the window's input, pause and focus: a replay feeds the
    /// recorded ones here. It answers false when there is nothing more to run. Null plays live.
    /// </summary>
    public Func<bool>? FeedFrame { get; init; }

    /// <summary>
    /// Starts sound once the window is open; what it returns is disposed before the window closes. The default
    /// opens the sound device if there is one (and otherwise leaves the game silent) and makes it every host's
    /// sound backend.
    /// </summary>
    public Func<IDisposable?> StartAudio { get; init; } = static () => RaylibAudio.TryCreate();

    /// <summary>
    /// Waits for the host to be ready to be touched: the game may build its scenes on another thread while the
    /// window and its driver open, which takes a good part of the start and needs nothing of the game. It is
    /// called once the window is on the screen and its renderer made, before the window first reads or sets
    /// anything of the host. Null: the host is ready when the window opens.
    /// </summary>
    public Action? AwaitHost { get; init; }
}
