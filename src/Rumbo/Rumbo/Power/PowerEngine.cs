using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Power;

// Only what the boot calls for now; the drive step, taps and upgrades come with the power engine's own work.
public class PowerEngine : InjectBehaviour
{
    public bool IsStarted { get; private set; }

    /// <summary>Starts the per-frame drive and listens to taps.</summary>
    public void StartEngine() => IsStarted = true;
}
