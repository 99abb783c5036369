using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// How a node's own layout space maps to window pixels: pixel = <see cref="Offset"/> + point × <see cref="Scale"/>.
/// Node scales compose into it around each node's pivot; rotation is carried for drawing only.
/// </summary>
internal readonly record struct UiSpace(Vector2 Offset, Vector2 Scale, float Rotation)
{
    public static UiSpace ForCanvas(float scaleFactor) => new(Vector2.Zero, new Vector2(scaleFactor), 0f);

    public Vector2 ToScreen(Vector2 point) => Offset + (point * Scale);

    public UiRect ToScreen(UiRect rect)
    {
        var a = ToScreen(rect.Position);
        var b = ToScreen(new Vector2(rect.Right, rect.Bottom));
        return new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The space of a child whose rectangle (in this space) scales by the node's scale about its pivot point.</summary>
    public UiSpace Child(Vector2 pivotPoint, Node node)
    {
        var local = node.LocalScale;
        var scale = new Vector2(local.X, local.Y);
        var rotation = Rotation;
        var q = node.LocalRotation;
        if (q.Z != 0f)
        {
            rotation += 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }

        if (scale == Vector2.One)
        {
            return new UiSpace(Offset, Scale, rotation);
        }

        return new UiSpace(Offset + (Scale * pivotPoint * (Vector2.One - scale)), Scale * scale, rotation);
    }
}
