using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Input;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>
/// Moves the window's input into the host's queue once per frame, in window pixels. On the desktop Raylib
/// reports the mouse as touch point 0, so the left mouse button is the one pointer: touch screens that drive the
/// mouse arrive through it too.
/// </summary>
internal sealed class InputPump
{
    private readonly InputState _input;
    private readonly List<Key> _pressed = new(8);
    private Vector2 _lastPosition = new(float.NaN);

    public InputPump(InputState input)
    {
        _input = input;
    }

    public void Pump()
    {
        var position = GetMousePosition();
        if (position != _lastPosition)
        {
            _lastPosition = position;
            _input.Queue(new InputEvent(InputEventKind.PointerMove, position));
        }

        if (IsMouseButtonPressed(MouseButton.Left))
        {
            _input.QueuePointerDown(position);
        }

        if (IsMouseButtonReleased(MouseButton.Left))
        {
            _input.QueuePointerUp(position);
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
