using Rumbo.Engine.Input;

namespace Rumbo.Engine.UI;

/// <summary>Presses aimed at widgets, for tests and tools that drive the interface as a player would.</summary>
public static class UiInputExtensions
{
    /// <summary>Queues a press and release at the widget's centre; it is handed out at the start of the next frame.</summary>
    public static void QueueClick(this InputState input, Widget widget) => input.QueueClick(widget.ScreenCenter);
}
