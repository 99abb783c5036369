using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using Rumbo.Engine.Raylib.X11;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>
/// Moves the window's input into the host's queue once per frame, in window pixels. On the desktop Raylib
/// reports the mouse as touch point 0, so the left mouse button is the one pointer: touch screens that drive the
/// mouse arrive through it too. Where the X input extension is there, the button's presses and releases come
/// from its raw events (<see cref="RawButtonReader"/>), each one, in order; elsewhere from the button's state
/// compared once per frame.
/// </summary>
internal sealed class InputPump : IDisposable
{
    // Presses the window saw while the raw reader saw none at all: a reader that hears nothing (a server that
    // sends no raw events) gives way to the window's own state after this many, so clicks are not all lost.
    private const int DEAF_READER_PRESSES = 2;

    private readonly InputState _input;
    private readonly PointerTransitions _transitions;
    private readonly List<Key> _pressed = new(8);
    private RawButtonReader? _raw;
    private int _unheardPresses;
    private Vector2 _lastPosition = new(float.NaN);

    public InputPump(InputState input, RawButtonReader? raw)
    {
        _input = input;
        _raw = raw;
        _transitions = new PointerTransitions(input);
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    public void Pump()
    {
        var position = GetMousePosition();
        if (position != _lastPosition)
        {
            _lastPosition = position;
            _input.Queue(new InputEvent(InputEventKind.PointerMove, position));
        }

        if (_raw != null)
        {
            _raw.Read(_transitions, position, IsWindowFocused(), IsCursorOnScreen());
            CheckReaderHears();
        }
        else
        {
            if (IsMouseButtonPressed(MouseButton.Left))
            {
                _transitions.Press(position, counts: true);
            }

            if (IsMouseButtonReleased(MouseButton.Left))
            {
                _transitions.Release(position);
            }
        }

        // Raylib's queue of presses keeps a tap that went down and up between two frames, which the key's
        // state alone would miss.
        _pressed.Clear();
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var key = KeyMap.From(code);
            if (key != Key.None)
            {
                _pressed.Add(key);
                _input.QueueKeyDown(key);
            }
        }

        var keys = KeyMap.KEYS;
        for (var i = 0; i < keys.Length; i++)
        {
            var (key, raylibKey) = keys[i];
            // A held key repeats its press, so holding Backspace in a text field keeps deleting.
            if (IsKeyPressedRepeat(raylibKey))
            {
                _input.QueueKeyDown(key);
            }

            if (IsKeyReleased(raylibKey) || (_pressed.Contains(key) && !IsKeyDown(raylibKey)))
            {
                _input.QueueKeyUp(key);
            }
        }

        for (var codePoint = GetCharPressed(); codePoint != 0; codePoint = GetCharPressed())
        {
            _input.QueueCharacter(codePoint);
        }
    }

    private void CheckReaderHears()
    {
        if (!IsMouseButtonPressed(MouseButton.Left) || _raw!.PressesSeen > 0 || ++_unheardPresses < DEAF_READER_PRESSES)
        {
            return;
        }

        EngineLog.Warning("Pointer: the X input extension sends no raw button events here; the mouse button is read once per frame from now on.");
        _raw.Dispose();
        _raw = null;
    }
}
