using Rumbo.Definitions;

namespace Rumbo.Data;

/// <summary>What the game file and the starting state may name, with the file each name must come from.</summary>
internal sealed record References(
    IReadOnlyList<CrushableLookDefinition> Crushables,
    NamedAssets<CarConfig> Cars,
    NamedAssets<UpgradesDefinition> Upgrades,
    NamedAssets<BoostsDefinition> Boosts)
{
    public bool HasCrushable(string id)
    {
        foreach (var crushable in Crushables)
        {
            if (string.Equals(crushable.Id, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
