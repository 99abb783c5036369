/*
 * Stacks children with a running y, stretching each to the parent's width less the side paddings,
 * whenever ChildLayout calls Lay.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Interface.Kit;

/// <summary>Lays its active children out top to bottom, each keeping its own height, with a gap between them.</summary>
internal sealed class VerticalStack : ChildLayout
{
    /// <summary>
    /// A new spacing or padding shows only at the next Arrange, since the base watches just the set
    /// of active children.
    /// </summary>
    public float Spacing { get; set; } = 6f;

    public float PaddingTop { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    protected override void Lay(IReadOnlyList<Node> children)
    {
        var y = PaddingTop;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child))
            {
                continue;
            }

            var rect = RectTransform.Of(child);
            var height = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0f, 0f);
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
            // Keeps both side paddings at any pivot: left 10, right 30 and pivot 0.5 give x = 5 -
            // 15 = -10.
            rect.AnchoredPosition = new Vector2((PaddingLeft * (1f - rect.Pivot.X)) - (PaddingRight * rect.Pivot.X), y + (height * rect.Pivot.Y));
            y += height + Spacing;
        }
    }
}
