/*
 * Checks the size punch that HitScaler gives a node: Hit scales it to 1.1 times its starting scale
 * at once, and the frames run by the host ease it back within animationTime.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.World;

namespace Rumbo.Tests.World;

public sealed class HitScalerTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_jumps_to_the_hit_size_of_the_scale_it_started_with_and_eases_back(bool useCustomCurve)
    {
        // A start scale of 2 shows that the punch is relative: 2 x 1.1 = 2.2, and the rest size is
        // 2, not 1.
        var node = new Node("Button") { LocalScale = new Vector3(2f) };
        var scaler = node.AddComponent<HitScaler>();
        scaler.useCustomCurve = useCustomCurve;
        scaler.customCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        scaler.Hit(5f);

        Assert.Equal(new Vector3(2.2f), node.LocalScale);
        _host.RunSeconds(scaler.animationTime / 2f);
        Assert.InRange(node.LocalScale.X, 2.0001f, 2.1999f);
        _host.RunSeconds(scaler.animationTime);
        Assert.Equal(2f, node.LocalScale.X, 4);
    }

    [Fact]
    public void A_hit_during_a_hit_starts_again_from_the_full_punch()
    {
        var node = new Node("Button");
        var scaler = node.AddComponent<HitScaler>();
        scaler.Hit();
        // Three frames leave the first hit unfinished. The second must still punch from the rest
        // scale of 1 to 1.1, not from the part-eased size, or repeated hits would grow the node.
        _host.RunFrames(3);

        scaler.Hit();

        Assert.Equal(new Vector3(1.1f), node.LocalScale);
        _host.RunSeconds(scaler.animationTime + 0.05f);
        Assert.Equal(Vector3.One, node.LocalScale);
    }
}
