using Rumbo.Engine;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.World;

namespace Rumbo.Economy;

/// <summary>Shows the floating "$ " indicator of an earning, one copy of the authored template per earning.</summary>
public class IndicatorManager : InjectBehaviour
{
    /// <summary>The template indicator; copies go under this manager's own node.</summary>
    public IndicatorDriver? OriginalIndicator { get; set; }

    /// <summary>Held for placing indicators in the world; the indicators themselves stay on the screen.</summary>
    [Inject]
    protected CameraDriver CameraDriver { get; set; } = null!;

    public void ShowIndicator(float amount)
    {
        if (OriginalIndicator == null)
        {
            return;
        }

        var copy = Node.Instantiate(OriginalIndicator.Node, Node);
        copy.GetComponent<IndicatorDriver>()?.ShowIndicator(amount);
    }
}
