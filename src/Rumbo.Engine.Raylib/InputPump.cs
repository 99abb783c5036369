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

        var keys = KeyMap.KEYS;
        for (var i = 0; i < keys.Length; i++)
        {
            var (key, raylibKey) = keys[i];
            // A held key repeats its press, so holding Backspace in a text field keeps deleting.
            if (IsKeyPressed(raylibKey) || IsKeyPressedRepeat(raylibKey))
            {
                _input.QueueKeyDown(key);
            }

            if (IsKeyReleased(raylibKey))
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
