namespace Rumbo.Engine.Particles;

/// <summary>A colour picked on the line between two colours; one colour converts to a range of one value.</summary>
public readonly record struct ColorRange(Color From, Color To)
{
    public static implicit operator ColorRange(Color color) => new(color, color);

    public Color Lerp(float t) => Color.Lerp(From, To, t);
}
