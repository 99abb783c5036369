using Rumbo.Engine.Input;

namespace Rumbo.Engine.Recording;

/// <summary>
/// Told of everything from outside that steers a run: each frame's clock reading and the input, pause, focus
/// and window size that reached the host before it. A run fed the same again ends in the same state.
/// </summary>
public interface IRunJournal
{
    /// <summary>A frame begins with this clock reading; everything told since the last frame belongs to it.</summary>
    void FrameBegun(long frame, double clock);

    void InputQueued(in InputEvent inputEvent);

    void PauseChanged(bool paused);

    void FocusChanged(bool focused);

    void ScreenResized(int width, int height);
}
