using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.UI;

// The root of the game's panels. Only the panel tree the wallet and the level display reach is here so far;
// the tap area behind the panels comes with the screen's own work.
public class UI : InjectBehaviour
{
    public TopPanelUI TopPanel { get; set; } = null!;

    public BottomPanelUI BottomPanel { get; set; } = null!;
}
