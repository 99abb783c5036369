/*
 * Checks how NodePool reuses copies of a template node: a released copy is handed out before a new
 * one is made, and a destroyed copy is dropped from the pool's books. GameHost runs the frame in
 * which a destroyed node goes away.
 */
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class NodePoolTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_returned_copy_is_hidden_and_handed_out_again_instead_of_a_new_one()
    {
        var template = Node.CreateTemplate("Block");
        template.AddComponent<MeshRenderer>();
        var parent = new Node("Road");
        var pool = new NodePool(template);

        var first = pool.Get(parent);
        var second = pool.Get(parent);
        pool.Release(first);

        Assert.False(first.ActiveSelf);
        Assert.Same(parent, first.Parent);
        // Only first is free, as second is still out, so this third Get creates nothing and the
        // count stays at 2.
        Assert.Same(first, pool.Get(parent));
        Assert.True(first.ActiveInHierarchy);
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.CreatedCount);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void A_copy_destroyed_behind_the_pool_is_forgotten()
    {
        var template = Node.CreateTemplate("Block");
        var parent = new Node("Road");
        var pool = new NodePool(template);
        var copy = pool.Get(parent);
        pool.Release(copy);
        Node.Destroy(copy);
        _host.RunFrame();

        var next = pool.Get(parent);

        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        // Two copies were made in all, so 1 shows that the destroyed one no longer counts.
        Assert.Equal(1, pool.CreatedCount);
    }
}
