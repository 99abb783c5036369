using Rumbo.Autoplay;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Spawning;
using Rumbo.Tests.Controller;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.EndToEnd;

/// <summary>
/// Three quarters of an hour of headless autoplay (a stage switch and minutes of the next stage included): the
/// scenes' root lists and node counts stay where the first minutes put them, and every node is in exactly one
/// place throughout. A slow test, run with the other slow ones on optimised code; the bench's long-run probe follows a whole hour.
/// </summary>
public sealed class LongPlayTests : HostScope
{
    private AutoplaySession? _session;

    private const float MINUTES = 45f;
    private const int FRAMES_PER_MINUTE = 60 * 60;
    private const int SETTLED_MINUTES = 5;

    public override void Dispose()
    {
        _session?.Finish();
        base.Dispose();
    }

    private sealed record Census(int Minute, int Roots, int Nodes);

    [SlowFact]
    [Trait("Category", SlowFactAttribute.CATEGORY)]
    public void Long_autoplay_keeps_the_root_lists_and_node_counts_flat_with_every_node_in_one_place()
    {
        var session = _session = AutoplaySession.Begin(Host, MINUTES, null);
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY, Autoplay = session });
        var censuses = new List<Census>();
        var frames = 0;
        while (!session.IsFinished && !Host.QuitRequested && frames < (MINUTES + 2) * FRAMES_PER_MINUTE)
        {
            Host.RunFrame();
            frames++;
            if (frames % FRAMES_PER_MINUTE == 0)
            {
                censuses.Add(Take(frames / FRAMES_PER_MINUTE));
            }
        }

        Assert.True(session.IsFinished, "the autoplay did not end");
        Assert.True(session.StageSwitches > 0, "the run never switched stage, so the reload went untested");
        Assert.True(censuses.Count >= MINUTES - 1, $"only {censuses.Count} minutes were counted");

        // The first minutes build the road, the panels and the row of crushables; from then on only products
        // bought and stages switched change the counts, and neither doubles them.
        var settled = censuses.Take(SETTLED_MINUTES).ToList();
        var maxRoots = settled.Max(c => c.Roots);
        var maxNodes = settled.Max(c => c.Nodes);
        var worstRoots = censuses.MaxBy(c => c.Roots)!;
        var worstNodes = censuses.MaxBy(c => c.Nodes)!;
        Assert.True(worstRoots.Roots <= maxRoots + 3,
            $"{worstRoots.Roots} roots at game minute {worstRoots.Minute}, {maxRoots} in the first {SETTLED_MINUTES}");
        Assert.True(worstNodes.Nodes <= 2 * maxNodes,
            $"{worstNodes.Nodes} nodes at game minute {worstNodes.Minute}, {maxNodes} in the first {SETTLED_MINUTES}");
    }

    /// <summary>Counts every scene's roots and nodes, asserting on the way that no node is reached twice.</summary>
    private Census Take(int minute)
    {
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var roots = 0;
        foreach (var scene in Host.Scenes.LoadedScenes.Append(Host.Scenes.Persistent))
        {
            roots += scene.RootNodes.Count;
            foreach (var root in scene.RootNodes)
            {
                Assert.Null(root.Parent);
                Walk(root, scene, seen, minute);
            }
        }

        // The copies a stage's load makes ahead of time wait there by design, as many of each look as the row
        // can hold; what the census watches for growth is everything else.
        var ahead = InjectSystem.Get<CrushableController>()?.Pool.Store is { } store ? Count(store) : 0;
        return new Census(minute, roots, seen.Count - ahead);
    }

    private static int Count(Node node)
    {
        var count = 1;
        foreach (var child in node.Children)
        {
            count += Count(child);
        }

        return count;
    }

    private static void Walk(Node node, Scene scene, HashSet<Node> seen, int minute)
    {
        Assert.True(seen.Add(node), $"{node.Name} is in two places at game minute {minute}");
        Assert.False(node.IsDestroyed, $"{node.Name} is destroyed but still in its scene at game minute {minute}");
        Assert.Same(scene, node.Scene);
        foreach (var child in node.Children)
        {
            Walk(child, scene, seen, minute);
        }
    }
}
