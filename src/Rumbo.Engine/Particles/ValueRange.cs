namespace Rumbo.Engine.Particles;

/// <summary>A float picked between two ends (both included); one number converts to a range of one value.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float value) => new(value, value);

    public float Lerp(float t) => Min + ((Max - Min) * t);
}
