using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Interface.Kit;

/// <summary>
/// Lays its active children out left to right, each keeping its own size, with a gap between them, the whole
/// row centred in its own box (a fixed size, as <see cref="UiKit.Box"/> makes).
/// </summary>
internal sealed class CenteredRow : ChildLayout
{
    public float Spacing { get; set; } = 12f;

    protected override void Lay(IReadOnlyList<Node> children)
    {
        var width = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (IsLaidOut(children[i]))
            {
                width += RectTransform.Of(children[i]).SizeDelta.X;
                count++;
            }
        }

        width += Spacing * Math.Max(0, count - 1);
        var own = RectTransform.Of(Node).SizeDelta;
        var x = (own.X - width) * 0.5f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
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
    }
}
