namespace Rumbo.Engine.Particles;

/// <summary>Where particles are born and which way they start moving, in the system node's frame.</summary>
public enum ParticleShape
{
    /// <summary>From the node's position (spread over <see cref="ParticleSystem.ShapeRadius"/>), in every direction.</summary>
    Point,

    /// <summary>Inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards from its centre.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the node's forward (+Z) axis, within <see cref="ParticleSystem.ConeAngle"/> of it.</summary>
    Cone,
}
