using Raylib_cs;
using Rumbo.Engine.Input;

namespace Rumbo.Engine.Raylib;

/// <summary>The keyboard keys the engine knows, with the Raylib key each comes from.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] KEYS =
    [
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.M, KeyboardKey.M),
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.Digit1, KeyboardKey.One),
        (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four),
    ];

    /// <summary>The engine key for a Raylib key code; <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key From(int raylibKey)
    {
        for (var i = 0; i < KEYS.Length; i++)
        {
            if ((int)KEYS[i].Raylib == raylibKey)
            {
                return KEYS[i].Key;
            }
        }

        return Key.None;
    }
}
