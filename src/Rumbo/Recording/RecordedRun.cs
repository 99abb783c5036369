using System.Numerics;
using Rumbo.Engine.Input;

namespace Rumbo.Recording;

/// <summary>A recording as read back: its header, its frames in order, and its final state if the run ended cleanly.</summary>
internal sealed record RecordedRun(RecordingHeader Header, IReadOnlyList<RecordedFrame> Frames, RecordedEnd? End);

/// <summary>One recorded frame: its number, the clock reading it began with, and what reached the game before it.</summary>
internal sealed record RecordedFrame(long Frame, double Clock, IReadOnlyList<RecordedEvent> Events);

/// <summary>The final state written at a clean end of the recorded run.</summary>
internal sealed record RecordedEnd(long Frames, string StoredState, string World);

internal enum RecordedEventKind
{
    Input,
    Pause,
    Focus,
    Size,
}

/// <summary>One thing that reached the host between two frames: an input event, a pause, a focus change or a new window size.</summary>
internal readonly record struct RecordedEvent(RecordedEventKind Kind, InputEvent Input, bool Flag, int Width, int Height)
{
    public static RecordedEvent Of(InputEvent input) => new(RecordedEventKind.Input, input, false, 0, 0);

    public static RecordedEvent Pause(bool paused) => new(RecordedEventKind.Pause, default, paused, 0, 0);

    public static RecordedEvent Focus(bool focused) => new(RecordedEventKind.Focus, default, focused, 0, 0);

    public static RecordedEvent Size(int width, int height) => new(RecordedEventKind.Size, default, false, width, height);

    public static RecordedEvent Pointer(InputEventKind kind, float x, float y) => Of(new InputEvent(kind, new Vector2(x, y)));
}
