namespace Rumbo.Tests.Crushables;

/// <summary>Hands out the given values in [0, 1) in turn, then 0.5 for ever.</summary>
public sealed class ScriptedRandom(params float[] values) : Random
{
    private readonly Queue<float> _values = new(values);

    public override float NextSingle() => _values.Count > 0 ? _values.Dequeue() : 0.5f;

    public override double NextDouble() => NextSingle();

    public override int Next(int maxValue) => (int)(NextSingle() * maxValue);
}
