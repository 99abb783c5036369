namespace Rumbo.Data;

/// <summary>
/// Which entries two readings of the content hold. A running game can take new values of the entries it has
/// (a price, a revenue, a duration, a tuning), but not an added or removed stage, product, car, upgrade or boost
/// set, or crushable look: the player's saved state and the scenes are shaped by those at start.
/// </summary>
internal static class ContentShape
{
    /// <summary>What was added or removed between <paramref name="before"/> and <paramref name="after"/>, in a few words; null when nothing was.</summary>
    public static string? FindAddedOrRemoved(GameContent before, GameContent after)
    {
        var stagesBefore = before.Definition.Stages;
        var stagesAfter = after.Definition.Stages;
        if (stagesBefore.Count != stagesAfter.Count)
        {
            return $"the stages ({stagesBefore.Count} before, {stagesAfter.Count} now)";
        }

        for (var i = 0; i < stagesBefore.Count; i++)
        {
            if (!SameIds(stagesBefore[i].Products.Select(p => p.Id), stagesAfter[i].Products.Select(p => p.Id)))
            {
                return $"the products of stage {i + 1}";
            }
        }

        return !SameSet(before.Cars.Keys, after.Cars.Keys) ? "the cars"
            : !SameSet(before.Upgrades.Keys, after.Upgrades.Keys) ? "the upgrade sets"
            : !SameSet(before.Boosts.Keys, after.Boosts.Keys) ? "the boost sets"
            : !SameIds(before.Crushables.Select(c => c.Id), after.Crushables.Select(c => c.Id)) ? "the crushable looks"
            : null;
    }

    // In order: a product's place in its stage sets its price, so a reordering is a change of shape too.
    private static bool SameIds(IEnumerable<string> before, IEnumerable<string> after) => before.SequenceEqual(after, StringComparer.Ordinal);

    private static bool SameSet(IEnumerable<string> before, IEnumerable<string> after) => new HashSet<string>(before, StringComparer.Ordinal).SetEquals(after);
}
