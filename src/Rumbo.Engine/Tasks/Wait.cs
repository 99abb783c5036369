namespace Rumbo.Engine.Tasks;

/// <summary>
/// What a frame task yields to say how long it sleeps. Yield <c>null</c> or <see cref="NextFrame"/> for one
/// frame, a <see cref="WaitForSeconds"/> for game time, a <see cref="WaitForRealSeconds"/> for real time, another
/// <see cref="FrameTask"/>, an <see cref="IPlatformOperation"/>, or a nested routine. Wait objects hold no
/// state of the task that yields them, so one instance may be cached and yielded again and again.
/// </summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();

    private sealed class NextFrameMarker
    {
    }
}
