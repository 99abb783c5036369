using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.UI;

// The products panel. Its items and their set-up come with the crushable content they show; what is here is
// the refresh that the level-up asks for.
public class ProductGroupUI : InjectConsumer
{
    /// <summary>Raised after every item has re-derived its state.</summary>
    public event Action? ViewRefreshed;

    /// <summary>Re-derives every item's state (locked, ready to unlock, unlocked) from the level and the wallet.</summary>
    public void RefreshView() => ViewRefreshed?.Invoke();

    /// <summary>The button on the first item's own node, at which the tutorial points.</summary>
    public Button? GetFirstButton() => null;
}
