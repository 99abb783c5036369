using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.UI;

// The stage list. Its rows and their set-up come with the screen's own work; what is here is the refresh
// that the level-up asks for.
public class StageSelectionUI : InjectConsumer
{
    /// <summary>Raised after every row has re-derived its state.</summary>
    public event Action? Refreshed;

    /// <summary>Re-derives every stage row (locked, purchasable, current, available).</summary>
    public void Refresh() => Refreshed?.Invoke();
}
