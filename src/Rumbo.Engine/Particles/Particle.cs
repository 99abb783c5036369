using System.Numerics;

namespace Rumbo.Engine.Particles;

/// <summary>
/// One live particle. <see cref="Position"/> is in the system's simulation space (see
/// <see cref="ParticleSystem.SimulationToWorld"/>); <see cref="Size"/> is its diameter in world units and
/// <see cref="Rotation"/> its turn in degrees about the line of sight.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Rotation;
    public float Age;
    public float Lifetime;

    internal float StartSize;
    internal Color StartColor;
    internal float RotationSpeed;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
