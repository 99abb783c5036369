using System.Numerics;

namespace Rumbo.Engine.Particles;

/// <summary>A small seeded generator (xorshift), so a system with a given seed always emits the same particles.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed)
    {
        _state = (uint)seed * 2654435761u;
        if (_state == 0)
        {
            _state = 0x9E3779B9u;
        }
    }

    /// <summary>A value in [0, 1].</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777215f);
    }

    public float Range(ValueRange range) => range.Lerp(Next());

    public Vector3 OnUnitSphere()
    {
        var z = (Next() * 2f) - 1f;
        var angle = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
