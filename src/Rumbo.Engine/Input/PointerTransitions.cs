using System.Numerics;

namespace Rumbo.Engine.Input;

/// <summary>
/// Hands the pointer button's transitions to the input queue, in the order they happened, so a press and
/// release between two frames still arrive as a tap, and two taps as two. An exact source (the platform's own
/// record of every press and release since the last frame) reports through <see cref="Press"/> and
/// <see cref="Release"/>; once a frame <see cref="WindowState"/> adds what the window's once-a-frame view of
/// the button saw that the exact source did not report (with no exact source, that is everything).
/// </summary>
/// <remarks>
/// A press counts only where the platform says it was the game's (its window focused and the pointer over
/// it); the release of a press that counted always arrives, wherever the pointer went meanwhile, so the
/// pointer is never left held. A release with no counted press before it belongs to a press somewhere else
/// and is dropped.
/// </remarks>
public sealed class PointerTransitions
{
    private readonly InputState _input;

    // What the exact source reported this frame and the frame before: the window's view of the same press can
    // lag it by a frame, and must not count it twice.
    private bool _pressHeard;
    private bool _pressHeardBefore;
    private bool _releaseHeard;
    private bool _releaseHeardBefore;

    public PointerTransitions(InputState input)
    {
        _input = input;
    }

    /// <summary>Whether a press that counted waits for its release.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>
    /// Set once the window's view had a press the exact source never reported (a server that sends no raw
    /// events, a touch screen's emulated presses): the platform may log it.
    /// </summary>
    public bool WindowFilledIn { get; private set; }

    /// <summary>A press from the exact source; <paramref name="counts"/> says whether it was the game's.</summary>
    public void Press(Vector2 position, bool counts)
    {
        _pressHeard = true;
        PassPress(position, counts);
    }

    public void Release(Vector2 position)
    {
        _releaseHeard = true;
        PassRelease(position);
    }

    /// <summary>
    /// The window's own view of the frame, after the exact source has reported: a press or release it saw is
    /// passed on only where the exact source reported none this frame or the frame before. Ends the frame.
    /// </summary>
    public void WindowState(bool pressed, bool released, Vector2 position)
    {
        if (pressed && !_pressHeard && !_pressHeardBefore)
        {
            WindowFilledIn = true;
            PassPress(position, counts: true);
        }

        if (released && !_releaseHeard && !_releaseHeardBefore)
        {
            PassRelease(position);
        }

        _pressHeardBefore = _pressHeard;
        _releaseHeardBefore = _releaseHeard;
        _pressHeard = false;
        _releaseHeard = false;
    }

    private void PassPress(Vector2 position, bool counts)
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

    private void PassRelease(Vector2 position)
    {
        if (!IsHeld)
        {
            return;
        }

        IsHeld = false;
        _input.QueuePointerUp(position);
    }
}
