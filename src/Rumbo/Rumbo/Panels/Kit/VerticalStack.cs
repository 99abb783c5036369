using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Panels.Kit;

/// <summary>
/// Lays its active children out top to bottom, each keeping its own height, with a gap between them. It lays
/// them out again only when the set of active children changes, so a steady list costs one check a frame.
/// </summary>
public sealed class VerticalStack : Component
{
    private int _laidOutCount = -1;
    private int _laidOutHash;

    public float Spacing { get; set; } = 6f;

    public float PaddingTop { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var y = PaddingTop;
        var children = Node.Children;
        var count = 0;
        var hash = 17;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var rect = RectTransform.Of(child);
            var height = rect.SizeDelta.Y;
            rect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            rect.AnchorMax = new System.Numerics.Vector2(1f, 0f);
            rect.SizeDelta = new System.Numerics.Vector2(-(PaddingLeft + PaddingRight), height);
            rect.AnchoredPosition = new System.Numerics.Vector2(
                (PaddingLeft * (1f - rect.Pivot.X)) - (PaddingRight * rect.Pivot.X),
                y + (height * rect.Pivot.Y));
            y += height + Spacing;
            count++;
            hash = (hash * 31) + child.GetHashCode();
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
