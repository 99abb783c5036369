using Rumbo.Definitions;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Model;

/// <summary>The car-upgrade levels and tables of the stage being played, read afresh on every access.</summary>
public class UpgradesModel : InjectBehaviour
{
    public CarUpgradesState State => DAL.GameState.Stages[DAL.GameState.StageIndex].CarUpgrades;

    public UpgradesDefinition Definition => DAL.GameDefinition.Stages[DAL.GameState.StageIndex].Upgrades!;

    [Inject]
    protected DAL DAL { get; set; } = null!;
}
