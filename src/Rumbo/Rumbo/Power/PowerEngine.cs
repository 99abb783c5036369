using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Power;

// Only what the boot calls for now; the drive step, taps and upgrades come with the power engine's own work.
public class PowerEngine : InjectBehaviour
{
    private float _finalSpeed = 0f;

    /// <summary>The engine that was started last; crushables read its speed through it.</summary>
    public static PowerEngine? instance { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>The move amount smoothed over frames.</summary>
    public float Speed => _finalSpeed;

    /// <summary>Starts the per-frame drive and listens to taps.</summary>
    public void StartEngine()
    {
        IsStarted = true;
        instance = this;
    }
}
