/*
 * Picks the branch of InputState.Apply, and so which InputEvent fields are read.
 */
namespace Rumbo.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,
}
