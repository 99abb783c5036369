using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Panels.Kit;

/// <summary>
/// Lays its active children out left to right, each keeping its own size, with a gap between them, the whole
/// row centred in its own box (a fixed size, as <see cref="UiKit.Box"/> makes): a hidden button leaves no hole. It lays them out again only when the set of
/// active children changes, so a steady row costs one check a frame.
/// </summary>
public sealed class CenteredRow : Component
{
    private int _laidOutCount = -1;
    private int _laidOutHash;

    public float Spacing { get; set; } = 12f;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var children = Node.Children;
        var width = 0f;
        var count = 0;
        var hash = 17;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                width += RectTransform.Of(child).SizeDelta.X;
                count++;
                hash = (hash * 31) + child.GetHashCode();
            }
        }

        width += Spacing * Math.Max(0, count - 1);
        var own = RectTransform.Of(Node).SizeDelta;
        var x = (own.X - width) * 0.5f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var rect = RectTransform.Of(child);
            var size = rect.SizeDelta;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x + (size.X * rect.Pivot.X), ((own.Y - size.Y) * 0.5f) + (size.Y * rect.Pivot.Y));
            x += size.X + Spacing;
        }

        _laidOutCount = count;
        _laidOutHash = hash;
    }

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        var children = Node.Children;
        var count = 0;
        var hash = 17;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                count++;
                hash = (hash * 31) + child.GetHashCode();
            }
        }

        if (count != _laidOutCount || hash != _laidOutHash)
        {
            Arrange();
        }
    }
}
