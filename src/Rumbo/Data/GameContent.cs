using Rumbo.CrushableLooks;
using Rumbo.Definitions;
using Rumbo.Economy;

namespace Rumbo.Data;

/// <summary>Everything authored that the game reads at start, loaded and checked by <see cref="ContentLoader"/>.</summary>
internal sealed class GameContent
{
    public required string Directory { get; init; }

    public required GameDefinition Definition { get; init; }

    public required EconomyData Economy { get; init; }

    /// <summary>Car tuning by car id; every stage's car is here.</summary>
    public required IReadOnlyDictionary<string, CarConfig> Cars { get; init; }

    public required IReadOnlyDictionary<string, UpgradesDefinition> Upgrades { get; init; }

    public required IReadOnlyDictionary<string, BoostsDefinition> Boosts { get; init; }

    /// <summary>The crushable looks in file order; every product's looks are here.</summary>
    public required IReadOnlyList<CrushableLookDefinition> Crushables { get; init; }

    /// <summary>The tuning of every crushable look, by look id, from the looks file.</summary>
    public required IReadOnlyDictionary<string, CrushableTuning> CrushableTunings { get; init; }

    public required SceneValues Scene { get; init; }

    public required GameStateSciptable StartingState { get; init; }

    /// <summary>The game's own terms and privacy texts, shown in the game when no page is linked.</summary>
    public required LegalTexts Legal { get; init; }

    public CarConfig GetCarConfig(string carId) => Cars[carId];

    public CrushableLookDefinition? FindCrushable(string id)
    {
        foreach (var crushable in Crushables)
        {
            if (string.Equals(crushable.Id, id, StringComparison.Ordinal))
            {
                return crushable;
            }
        }

        return null;
    }
}
