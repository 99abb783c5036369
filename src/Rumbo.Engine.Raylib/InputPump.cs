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
/// from its raw events (<see cref="RawButtonReader"/>), each one, in order; the button's state compared once
/// per frame adds what those do not carry (a touch screen's presses), and is all there is elsewhere.
/// </summary>
internal sealed class InputPump : IDisposable
{
    private readonly InputState _input;
    private readonly PointerTransitions _transitions;
    private readonly List<Key> _pressed = new(8);
    private RawButtonReader? _raw;
    private bool _toldFilledIn;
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

        _raw?.Read(_transitions, position, IsWindowFocused(), IsCursorOnScreen());
        _transitions.WindowState(IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), position);
        if (_raw != null && _transitions.WindowFilledIn && !_toldFilledIn)
        {
            _toldFilledIn = true;
            EngineLog.Warning("Pointer: the window saw a press that the X input extension did not report (a touch screen, or a server without raw events); such presses are read once per frame.");
        }

        var wheel = GetMouseWheelMove();
        if (wheel != 0f)
        {
            _input.QueueScroll(position, wheel);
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
}
