/*
 * Sends real X pointer and key events with xdotool and checks what the game's input state and
 * buttons make of them. A test that needs buttons registers and loads a scene under an id of its
 * own, moves the pointer, sends events, steps the window so that frames run, and only then
 * asserts. The host and the window come from the class fixture, so a test that changes the window
 * puts it back. xdotool's pointer moves are in screen coordinates, which Screen works out from
 * window points.
 */
using System.Numerics;
using Rumbo.App.Tests.Rendering;
using Rumbo.App.Tests.Support;
using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;
using static Raylib_cs.Raylib;

namespace Rumbo.App.Tests.Window;

/// <summary>Real X input events (sent with xdotool) reaching the game through the window.</summary>
[Collection(WindowCollection.NAME)]
public sealed class InputWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _fixture;

    public InputWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    [XdotoolFact]
    public void A_mouse_click_presses_the_button_under_it_in_window_pixels() => WindowProcess.Run(this, () =>
    {
        Button button = null!;
        Button other = null!;
        // The callback fills both variables while the scene is built, so they are null until
        // LoadScene has run and the listeners can only be added after it.
        _fixture.Host.Scenes.Register(new SceneDefinition(300, "Input", _ =>
        {
            var canvas = new Node("canvas");
            canvas.AddComponent<Canvas>();
            button = AddButton(canvas, new Vector2(100, 100));
            other = AddButton(canvas, new Vector2(100, 400));
        }));
        _fixture.Host.Scenes.LoadScene(300);
        var clicks = 0;
        // Counts clicks on the second button, so that a press landing in the wrong place shows up
        // as more than a missing click.
        var missed = 0;
        button.OnClick.AddListener(() => clicks++);
        other.OnClick.AddListener(() => missed++);
        var presses = new List<Vector2>();
        _fixture.Host.Input.PointerPressed += presses.Add;
        Steps(3);

        var target = button.ScreenCenter;
        Xdotool("mousemove", Screen(target));
        Steps(3);
        // Frames run between press and release, so the button is seen held before it is let go.
        Xdotool("mousedown", "1");
        Steps(3);
        Xdotool("mouseup", "1");
        Steps(3);

        Assert.Equal(1, clicks);
        Assert.Equal(0, missed);
        var press = Assert.Single(presses);
        // Screen cuts coordinates to whole pixels, which can move the press by almost one pixel on
        // each axis, about 1.41 along the diagonal; 1.5 leaves room for that.
        Assert.InRange(Vector2.Distance(press, target), 0f, 1.5f);
        Assert.False(_fixture.Host.Input.IsPointerHeld);
    });

    [XdotoolFact]
    public void Clicks_sent_at_once_between_two_frames_each_press_the_button_under_them() => WindowProcess.Run(this, () =>
    {
        Button button = null!;
        _fixture.Host.Scenes.Register(new SceneDefinition(301, "Clicks", _ =>
        {
            var canvas = new Node("canvas");
            canvas.AddComponent<Canvas>();
            button = AddButton(canvas, new Vector2(100, 100));
        }));
        _fixture.Host.Scenes.LoadScene(301);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Holds true for a press and false for a release, in order of arrival, so a lost or
        // reordered event shows even when the click count is right.
        var transitions = new List<bool>();
        _fixture.Host.Input.PointerPressed += _ => transitions.Add(true);
        _fixture.Host.Input.PointerReleased += _ => transitions.Add(false);
        Xdotool("mousemove", Screen(button.ScreenCenter));
        Steps(3);

        // A press and release at once, as a touchpad's tap sends them, ten times with frames between; then two
        // whole clicks between the same two frames.
        for (var i = 0; i < 10; i++)
        {
            Xdotool("click", "1");
            Steps(1);
        }

        Assert.Equal(10, clicks);
        Xdotool("click", "--repeat", "2", "--delay", "1", "1");
        Steps(1);

        Assert.Equal(12, clicks);
        // Twelve clicks make 24 transitions: even indexes must be presses and odd ones releases.
        Assert.Equal(24, transitions.Count);
        for (var i = 0; i < transitions.Count; i++)
        {
            Assert.Equal(i % 2 == 0, transitions[i]);
        }

        Assert.False(_fixture.Host.Input.IsPointerHeld);
    });

    [XdotoolFact]
    public void With_the_buttons_swapped_for_a_left_hand_the_primary_button_is_the_one_that_presses() => WindowProcess.Run(this, () =>
    {
        Button button = null!;
        _fixture.Host.Scenes.Register(new SceneDefinition(303, "Left hand", _ =>
        {
            var canvas = new Node("canvas");
            canvas.AddComponent<Canvas>();
            button = AddButton(canvas, new Vector2(100, 100));
        }));
        _fixture.Host.Scenes.LoadScene(303);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Xdotool("mousemove", Screen(button.ScreenCenter));
        Steps(3);

        // While the swap lasts, button 1 must leave the count at 0 and button 3 must raise it to
        // 1.
        using (X11Client.SwapPrimaryButton())
        {
            // The mapping changes while the window runs: the reader hears of it.
            Steps(3);
            Xdotool("click", "1");
            Steps(2);
            Assert.Equal(0, clicks);
            Xdotool("click", "3");
            Steps(2);
            Assert.Equal(1, clicks);
        }

        // The swap has ended with its using block; after a few frames button 1 must press again,
        // taking the count from 1 to 2.
        Steps(3);
        Xdotool("click", "1");
        Steps(2);
        Assert.Equal(2, clicks);
    });

    [XdotoolFact]
    public void Reading_the_clicks_between_frames_allocates_nothing() => WindowProcess.Run(this, () =>
    {
        Button button = null!;
        _fixture.Host.Scenes.Register(new SceneDefinition(302, "Quiet clicks", _ =>
        {
            var canvas = new Node("canvas");
            canvas.AddComponent<Canvas>();
            button = AddButton(canvas, new Vector2(100, 100));
        }));
        _fixture.Host.Scenes.LoadScene(302);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Xdotool("mousemove", Screen(button.ScreenCenter));
        Steps(3);
        // One click first, so that the first press's one-time work (loading, compiling) is not counted.
        Xdotool("click", "1");
        Steps(30);

        // The clicks come from another thread, so only the frames' own allocations are counted.
        var sender = Task.Run(() => Xdotool("click", "--repeat", "40", "--delay", "25", "1"));
        // Read after the sender is started, so that creating the task is not charged to the
        // frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        // Forty clicks 25 ms apart take about a second; the cap of 2000 frames, at least 8 seconds
        // of sleeping, ends the loop if xdotool hangs.
        while (!sender.IsCompleted && frames < 2000)
        {
            Thread.Sleep(4);
            _fixture.Window.Step();
            frames++;
        }

        // Taken before the wait and the last steps, so only the loop is measured.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Wait also rethrows a failure of xdotool from the other thread. The steps after it let
        // the last clicks reach the game before they are counted.
        sender.Wait();
        Steps(3);

        // One warming click and the forty counted ones.
        Assert.Equal(41, clicks);
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} frames");
    });

    [XdotoolFact]
    public void Keys_and_typed_characters_reach_the_input_state() => WindowProcess.Run(this, () =>
    {
        var keys = new List<Key>();
        var typed = new List<int>();
        _fixture.Host.Input.KeyPressed += keys.Add;
        _fixture.Host.Input.CharacterTyped += typed.Add;
        // With no window manager, keys go to the window under the pointer.
        Xdotool("mousemove", Screen(new Vector2(270, 480)));
        Steps(3);

        Xdotool("key", "space");
        Steps(3);
        Xdotool("type", "Ok");
        Steps(3);
        Xdotool("key", "BackSpace");
        Steps(3);

        // Space is reported both as a key and as a character, Backspace only as a key, and the
        // letters only as characters.
        Assert.Equal([Key.Space, Key.Backspace], keys);
        Assert.Equal([' ', 'O', 'k'], typed);
    });

    [DisplayFact]
    public void A_resized_window_resizes_the_screen_the_interface_lays_out_in() => WindowProcess.Run(this, () =>
    {
        // The property is read for its effect alone: the raylib calls below act on the open
        // window, so it has to exist first. Screen is written in full here because this class has
        // a method of that name.
        _ = _fixture.Window;
        try
        {
            SetWindowSize(600, 800);
            Steps(3);
            Assert.Equal((600, 800), (Rumbo.Engine.UI.Screen.Width, Rumbo.Engine.UI.Screen.Height));
        }
        finally
        {
            // Runs even when the assertion fails, so later users of the fixture's window find it
            // at 540 x 960 again.
            SetWindowSize(540, 960);
            Steps(3);
        }

        Assert.Equal((540, 960), (Rumbo.Engine.UI.Screen.Width, Rumbo.Engine.UI.Screen.Height));
    });

    /// <summary>
    /// Builds a 200 x 120 button under the canvas, placed by its top left corner.
    /// </summary>
    private static Button AddButton(Node canvas, Vector2 topLeft)
    {
        var node = new Node("button");
        node.SetParent(canvas);
        RectTransform.Of(node).Place(Vector2.Zero, new Vector2(200, 120), topLeft);
        node.AddComponent<Image>().Color = new Color(80, 160, 240);
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// Turns a window point into the x and y arguments of xdotool's mousemove. With the window at
    /// (690, 60), the point (200.5, 160) gives "890" and "220".
    /// </summary>
    private string[] Screen(Vector2 windowPoint)
    {
        _ = _fixture.Window;
        var origin = GetWindowPosition();
        return [((int)(origin.X + windowPoint.X)).ToString(), ((int)(origin.Y + windowPoint.Y)).ToString()];
    }

    /// <summary>
    /// The pause before each frame gives events sent by xdotool time to arrive, so Steps(3) spends
    /// at least 45 ms waiting.
    /// </summary>
    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Thread.Sleep(15);
            _fixture.Window.Step();
        }
    }

    private static void Xdotool(string command, params string[] args) => Tools.Run("xdotool", [command, .. args]);
}
