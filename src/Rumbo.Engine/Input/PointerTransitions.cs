using System.Numerics;

namespace Rumbo.Engine.Input;

/// <summary>
/// Hands a platform's own record of the pointer button's transitions (every press and release since the last
/// frame, in the order they happened) to the input queue, so a press and release between two frames still
/// arrive as a tap, and two taps as two. A press counts only where the platform says it was the game's (its
/// window focused and the pointer over it); the release of a press that counted always arrives, wherever the
/// pointer went meanwhile, so the pointer is never left held. A release with no counted press before it belongs
/// to a press somewhere else and is dropped.
/// </summary>
public sealed class PointerTransitions
{
    private readonly InputState _input;

    public PointerTransitions(InputState input)
    {
        _input = input;
    }

    /// <summary>Whether a press that counted waits for its release.</summary>
    public bool IsHeld { get; private set; }

    public void Press(Vector2 position, bool counts)
    {
        // A second press before the first one's release (two devices behind one pointer) adds no tap: the
        // pointer is already down.
        if (!counts || IsHeld)
        {
            return;
        }

        IsHeld = true;
        _input.QueuePointerDown(position);
    }

    public void Release(Vector2 position)
    {
        if (!IsHeld)
        {
            return;
        }

        IsHeld = false;
        _input.QueuePointerUp(position);
    }
}
