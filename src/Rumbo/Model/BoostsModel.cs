using Rumbo.Definitions;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Model;

/// <summary>The running boosts and boost settings of the stage being played, read afresh on every access.</summary>
public class BoostsModel : InjectBehaviour
{
    public BoostsState State => DAL.GameState.Stages[DAL.GameState.StageIndex].Boosts;

    public BoostsDefinition Definition => DAL.GameDefinition.Stages[DAL.GameState.StageIndex].Boosts!;

    [Inject]
    protected DAL DAL { get; set; } = null!;
}
