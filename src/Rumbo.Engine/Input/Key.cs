namespace Rumbo.Engine.Input;

/// <summary>The keys the game and its text fields listen to.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
    F2,
    F3,
    F11,
    F12,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    M,
    PageUp,
    PageDown,
}
