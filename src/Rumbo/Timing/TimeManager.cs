using Rumbo.Engine;
using Rumbo.Engine.Tweening;

namespace Rumbo.Timing;

/// <summary>
/// Changes the global time scale smoothly: a short slow-motion dip and back, a return to normal speed, and a
/// pause with a gentle resume. Every change is a tween owned by this component's node, so cancelling the node's
/// tweens stops whatever change is in progress.
/// </summary>
internal class TimeManager : Component
{
    public static TimeManager? instance;

    private const float DIP_SCALE = 0.33f;

    // The way back starts a touch below the dip, so the turn reads as a small extra drop.
    private const float RETURN_FROM_SCALE = 0.3f;

    private static readonly Action<float> WRITE_SCALE = static value => Time.TimeScale = Math.Max(0f, value);

    public bool IsPaused { get; private set; }

    /// <summary>Dips to a third of normal speed over 0.2 game seconds, then back over 0.8.</summary>
    public void SlowMoAndBack()
    {
        if (Time.TimeScale == 0f || IsPaused)
        {
            return;
        }

        Tween.Value(1f, DIP_SCALE, 0.2f, WRITE_SCALE)
            .SetEase(Ease.InOutSine)
            .SetTarget(Node)
            .OnComplete(ReturnFromDip);
    }

    /// <summary>Cancels any change in progress and returns to normal speed within one real second.</summary>
    public void SocketSlowMo()
    {
        if (IsPaused)
        {
            return;
        }

        Node.KillTweens();
        Tween.Value(Time.TimeScale, 1f, 1f, WRITE_SCALE).SetEase(Ease.InOutSine).SetRealTime().SetTarget(Node);
    }

    /// <summary>Stops game time at once, or brings it back to normal over two real seconds.</summary>
    public void SetPause(bool pause)
    {
        IsPaused = pause;
        Node.KillTweens();
        if (pause)
        {
            Time.TimeScale = 0f;
            return;
        }

        Tween.Value(Time.TimeScale, 1f, 2f, WRITE_SCALE).SetEase(Ease.InOutSine).SetRealTime().SetTarget(Node);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void ReturnFromDip() =>
        Tween.Value(RETURN_FROM_SCALE, 1f, 0.8f, WRITE_SCALE).SetEase(Ease.InOutSine).SetTarget(Node);
}
