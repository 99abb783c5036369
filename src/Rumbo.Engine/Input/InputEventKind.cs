namespace Rumbo.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,

    /// <summary>The mouse wheel turned by <see cref="InputEvent.Amount"/> notches: above 0 away from the player (up).</summary>
    Scroll,
}
