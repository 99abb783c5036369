using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using static Rumbo.Engine.Raylib.X11.XNative;

namespace Rumbo.Engine.Raylib.X11;

/// <summary>
/// Every press and release of the primary (left) mouse button, read from the X input extension's raw button
/// events on a connection of its own. The window library compares the button's state once per frame, so a press and
/// release between two frames (a touchpad's tap, a quick click) never shows there; its native part does not
/// expose the windowing library inside it, so its event stream cannot be tapped either. Raw events can be
/// selected on the root window by any number of clients at once, grabs or not, and they queue on this
/// connection until read: the frame's read finds each transition, in order, however many came.
/// </summary>
/// <remarks>
/// Raw events say nothing of windows, so whether a press was the game's is decided when it is read: the game's
/// window has the focus (or the keyboard follows the pointer, as with no window manager) and the pointer is
/// over it. The read happens once per frame on the main thread, which keeps Xlib on one thread per connection
/// and allocates nothing. Only the root window is ever named in a request, so no request can fail on a window
/// that has gone (Xlib's default answer to such an error ends the process).
/// </remarks>
internal sealed unsafe class RawButtonReader : IDisposable
{
    private const int PRIMARY_BUTTON = 1;
    private const int MAX_BUTTONS = 256;

    private readonly int _opcode;

    // Raw events name the device's own button, before the player's button mapping (a left-handed mouse swaps
    // 1 and 3); the window library sees the mapped one, so the reader maps them the same way.
    private readonly byte[] _mapping = new byte[MAX_BUTTONS];
    private int _mapped;
    private IntPtr _display;

    private RawButtonReader(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>Raw presses of the primary button read so far, the game's or not.</summary>
    public int PressesSeen { get; private set; }

    /// <summary>
    /// Opens the reader, or logs in one line why this system has none (not X, no libXi, no input extension 2.1)
    /// and answers null: the window's once-a-frame state is all there is then.
    /// </summary>
    public static RawButtonReader? TryOpen()
    {
        var reason = Open(out var reader);
        if (reader != null)
        {
            EngineLog.Info("Pointer: every press and release of the mouse button is read from the X input extension.");
            return reader;
        }

        EngineLog.Warning($"Pointer: {reason}; the mouse button is read once per frame, so a press and release between two frames can be missed.");
        return null;
    }

    private static string Open(out RawButtonReader? reader)
    {
        reader = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return "no X input on this system";
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no X display (DISPLAY is not set)";
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return "the X display could not be opened a second time";
            }

            var why = Select(display, out var opcode);
            if (why != null)
            {
                _ = XCloseDisplay(display);
                return why;
            }

            reader = new RawButtonReader(display, opcode);
            return "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X input library (libXi) is missing";
        }
    }

    private static string? Select(IntPtr display, out int opcode)
    {
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            return "the X server has no input extension";
        }

        // 2.1 and later deliver raw events to every client that selects them, even while another holds a grab.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            return $"the X input extension is older than 2.1 ({major}.{minor})";
        }

        // One bit per event type; the raw button events are 15 and 16, in the mask's second and third bytes.
        var mask = stackalloc byte[4];
        mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        mask[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
        var selection = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = mask };
        if (XISelectEvents(display, XDefaultRootWindow(display), &selection, 1) != 0)
        {
            return "the raw button events could not be selected";
        }

        _ = XFlush(display);
        return null;
    }

    /// <summary>
    /// Hands every primary-button transition that arrived since the last read to <paramref name="transitions"/>, in
    /// order, at the pointer's position in the window. A press counts when the window has the focus and the
    /// pointer is over it.
    /// </summary>
    public void Read(PointerTransitions transitions, Vector2 position, bool windowFocused, bool pointerInside)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        XEvent e;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            if (e.Type == MAPPING_NOTIFY && e.MappingRequest == MAPPING_POINTER)
            {
                ReadMapping();
                continue;
            }

            if (e.Type != GENERIC_EVENT || e.Extension != _opcode || XGetEventData(_display, &e) == 0)
            {
                continue;
            }

            var detail = e.Data->Detail;
            var kind = e.EventType;
            XFreeEventData(_display, &e);
            if (!IsPrimary(detail))
            {
                continue;
            }

            if (kind == XI_RAW_BUTTON_PRESS)
            {
                PressesSeen++;
                transitions.Press(position, pointerInside && (windowFocused || KeyboardFollowsPointer()));
            }
            else if (kind == XI_RAW_BUTTON_RELEASE)
            {
                transitions.Release(position);
            }
        }
    }

    private bool IsPrimary(int physical) =>
        physical >= 1 && physical <= MAX_BUTTONS && (physical > _mapped ? physical : _mapping[physical - 1]) == PRIMARY_BUTTON;

    private void ReadMapping()
    {
        fixed (byte* map = _mapping)
        {
            _mapped = Math.Clamp(XGetPointerMapping(_display, map, MAX_BUTTONS), 0, MAX_BUTTONS);
        }
    }

    // With no window manager nobody gives the window the focus: the keyboard goes wherever the pointer is, and
    // so does a press.
    private bool KeyboardFollowsPointer()
    {
        _ = XGetInputFocus(_display, out var focus, out _);
        return focus == POINTER_ROOT;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
