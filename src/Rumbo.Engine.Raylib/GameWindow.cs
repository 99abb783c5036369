using System.Diagnostics;
using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.Raylib.X11;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>
/// The desktop window around a host: each frame it feeds the window's input to the host, runs one host frame
/// and draws it. Minimising pauses the game (no frames run until it is restored), focus changes reach the host,
/// and the close button, the frame limit or a quit request end <see cref="Run"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const int MONITOR_MARGIN = 48;

    private readonly GameHost _host;
    private readonly WindowOptions _options;
    private readonly InputPump _input;
    private readonly WindowStateWatcher _watcher;
    private IDisposable? _audio;
    private bool _open;
    private int _appliedFrameRate;
    private bool _fullScreen;

    // A close request the window read before its loop began (while the game was being built).
    private bool _closeAsked;
    private bool _firstShown;

    private GameWindow(GameHost host, WindowOptions options, FontLibrary fonts)
    {
        _host = host;
        _options = options;
        _open = true;
        _appliedFrameRate = options.TargetFps;
        // A replay takes its input from the recording, so it listens to no buttons of its own.
        // What needs nothing of the host comes first, while the host may still be being built elsewhere.
        Renderer = new FrameRenderer(fonts);
        var buttons = options.FeedFrame == null ? RawButtonReader.TryOpen() : null;
        Renderer.Prepare();
        options.AwaitHost?.Invoke();
        _input = new InputPump(host.Input, buttons);
        _watcher = new WindowStateWatcher(host, IsWindowMinimized(), IsWindowFocused());
        host.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        _watcher.Resized += host.Screen.SetSize;
        _audio = options.StartAudio();

        // Again, now that the window is surely on the screen: what was shown before it was mapped is lost. Without
        // the frame rate's pacing, which would hold the second of these plain frames for most of a frame's time.
        SetTargetFPS(0);
        _closeAsked |= ShowFirstColor(options);
        SetTargetFPS(options.TargetFps);
    }

    // A missing or unreadable icon costs the window only its icon: one line says why.
    private static void ShowIcon(string? path)
    {
        if (path == null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            EngineLog.Warning($"The window icon {path} is missing; the window shows the system's.");
            return;
        }

        var image = LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            EngineLog.Warning($"The window icon {path} could not be read as an image; the window shows the system's.");
            UnloadImage(image);
            return;
        }

        // The window library takes an icon only as 8-bit RGBA.
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    // The first colour at once: the font lookup, the sound device and the scenes take a moment before the first
    // frame, and a new window is black meanwhile. Both buffers, so it stays whichever one is shown. Each buffer
    // shown reads the window's events, and the window library forgets a close request at the next reading, so
    // one seen here is kept for the loop; answers whether there was one.
    private static bool ShowFirstColor(WindowOptions options)
    {
        if (options.FirstColor is not { } first)
        {
            return false;
        }

        var closeAsked = false;
        for (var i = 0; i < 2; i++)
        {
            BeginDrawing();
            ClearBackground(first.ToRaylib());
            EndDrawing();
            closeAsked |= WindowShouldClose();
        }

        return closeAsked;
    }

    public FrameRenderer Renderer { get; }

    /// <summary>
    /// Set to measure where the time of every frame from now on goes (the host, each pass, the hand-over to the
    /// display); null, the default, measures nothing.
    /// </summary>
    public FrameProfile? Profile
    {
        get => Renderer.Profile;
        set => Renderer.Profile = value;
    }

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>Raised with the new size in window pixels when the player resizes the window.</summary>
    public event Action<int, int>? Resized
    {
        add => _watcher.Resized += value;
        remove => _watcher.Resized -= value;
    }

    /// <summary>Opens the window, or logs why it cannot (no display) and answers null.</summary>
    public static GameWindow? Open(GameHost host, WindowOptions options)
    {
        if (DisplayProbe.WhyNoDisplay() is { } reason)
        {
            EngineLog.Error($"No window could be opened: {reason}. Run with --headless, or under xvfb-run.");
            return null;
        }

        SetTraceLogLevel(options.VerboseBackendLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Without AlwaysRunWindow the window library waits for the next window event, with no time-out, whenever
        // it reads events while the window is minimised: the loop would stop there and the game's own minimised
        // branch (pause, save, and on restore the offline earnings) would never run.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        SetConfigFlags(flags);
        // The fonts are rasterised on other threads while the window opens, which takes a good part of the start.
        var fonts = FontLibrary.FindOnSystem();
        fonts.PrepareAhead();
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            fonts.Dispose();
            EngineLog.Error("No window could be opened. Run with --headless, or under xvfb-run.");
            return null;
        }

        var closeAsked = ShowFirstColor(options);
        ShowIcon(options.IconPath);
        // Escape belongs to the game (it closes popups); only the window's close button closes the window.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(options.TargetFps);
        SetWindowMinSize(options.Width / 3, options.Height / 3);
        FitToMonitor(options);
        var window = new GameWindow(host, options, fonts);
        window._closeAsked |= closeAsked;
        return window;
    }

    /// <summary>Runs until the window is closed, the frame limit is reached or the game asks to quit.</summary>
    public void Run()
    {
        var screenshot = _options.ScreenshotPath;
        while (!_closeAsked && !WindowShouldClose())
        {
            if (!RunAndDrawFrame())
            {
                // Minimised: a quit asked for meanwhile (a signal) still ends the loop.
                if (_host.QuitRequested)
                {
                    return;
                }

                continue;
            }

            var last = _host.QuitRequested || _host.Time.FrameCount >= _options.MaxFrames;
            if (last && screenshot != null)
            {
                Screenshot.Save(screenshot);
            }

            Present();
            if (_host.Time.FrameCount == 1)
            {
                // How long the player looked at the window's first colour; the start is measured by this line.
                var shown = DateTime.Now - Process.GetCurrentProcess().StartTime;
                EngineLog.Info($"Window: first frame shown {shown.TotalSeconds:F2} s after the process started.");
            }

            if (last)
            {
                return;
            }
        }

        // The close button ends the loop between frames: draw the last state once more to capture it.
        if (screenshot != null)
        {
            BeginDrawing();
            Renderer.Draw(_host);
            Screenshot.Save(screenshot);
            EndDrawing();
        }
    }

    /// <summary>
    /// One frame: the window's events and input, one host frame, its drawing, and a screenshot of it when a path
    /// is given. While the window is minimised the host does not run and this answers false.
    /// </summary>
    public bool Step(string? screenshotPath = null)
    {
        if (!RunAndDrawFrame())
        {
            return false;
        }

        if (screenshotPath != null)
        {
            Screenshot.Save(screenshotPath);
        }

        Present();
        return true;
    }

    // Leaves the drawn frame open (not yet shown) so the caller can still capture it.
    private bool RunAndDrawFrame()
    {
        if (_options.FeedFrame is { } feed)
        {
            return RunFedFrame(feed);
        }

        _watcher.Update(IsWindowMinimized(), IsWindowFocused(), IsWindowResized(), GetScreenWidth(), GetScreenHeight());
        if (_watcher.IsMinimised)
        {
            // Paused: nothing runs and nothing is drawn, but the window must still answer its events.
            WaitTime(0.05);
            PollInputEvents();
            return false;
        }

        var profile = Renderer.Profile;
        var start = profile != null ? Stopwatch.GetTimestamp() : 0L;
        _input.Pump();
        _host.RunFrame();
        ApplyDisplay();
        profile?.Add(0, Stopwatch.GetTimestamp() - start);
        BeginDrawing();
        Renderer.Draw(_host);
        return true;
    }

    // The game's requests are applied between its frame and the drawing, so a toggle shows in the same frame.
    private void ApplyDisplay()
    {
        var display = _host.Display;
        if (display.TargetFrameRate is { } fps && fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            SetTargetFPS(fps);
            EngineLog.Info(fps == 0 ? "Window: frame rate not capped." : $"Window: frame rate {fps} per second.");
        }

        if (display.FullScreen is { } full && full != _fullScreen)
        {
            SetFullScreen(full);
        }
    }

    // Full screen on the desktop is a borderless window over the whole monitor: it changes no video mode, so
    // leaving it (or the game ending) puts the desktop back exactly as it was.
    private void SetFullScreen(bool full)
    {
        // Raylib keeps the window's size and place while borderless and puts them back when it leaves.
        _fullScreen = full;
        ToggleBorderlessWindowed();
        EngineLog.Info(full ? "Window: full screen." : "Window: windowed.");
    }

    /// <summary>Whether the window covers the monitor now.</summary>
    public bool IsFullScreen => _fullScreen;

    // A replayed frame: what the player did comes from the recording, so the window's own input and state are
    // only read to keep it answering; the recording's end ends the loop through a quit request.
    private bool RunFedFrame(Func<bool> feed)
    {
        PollInputEvents();
        if (!feed())
        {
            _host.RequestQuit();
            return false;
        }

        _host.RunFrame();
        ApplyDisplay();
        BeginDrawing();
        Renderer.Draw(_host);
        return true;
    }

    // Shows the frame: the last batch goes to the driver, the picture to the display, and the window's events
    // are read for the next frame.
    private void Present()
    {
        if (!_firstShown)
        {
            // The font sizes rasterised ahead that the first frame did not ask for would only wait in memory.
            _firstShown = true;
            Renderer.Fonts.DropAhead();
        }

        var profile = Renderer.Profile;
        if (profile == null)
        {
            EndDrawing();
            return;
        }

        var start = Stopwatch.GetTimestamp();
        EndDrawing();
        profile.Add(profile.PresentPart, Stopwatch.GetTimestamp() - start);
        profile.CountFrame();
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        _input.Dispose();
        Renderer.Dispose();
        _audio?.Dispose();
        _audio = null;
        CloseWindow();
    }

    private static void FitToMonitor(WindowOptions options)
    {
        var monitor = GetCurrentMonitor();
        var monitorWidth = GetMonitorWidth(monitor);
        var monitorHeight = GetMonitorHeight(monitor);
        if (monitorHeight <= 0 || options.Height <= monitorHeight - MONITOR_MARGIN)
        {
            return;
        }

        // A portrait window taller than the screen: shrink it, keeping its shape.
        var scale = (float)(monitorHeight - MONITOR_MARGIN) / options.Height;
        var width = (int)(options.Width * scale);
        var height = (int)(options.Height * scale);
        SetWindowSize(width, height);
        SetWindowPosition((monitorWidth - width) / 2, (monitorHeight - height) / 2);
    }
}
