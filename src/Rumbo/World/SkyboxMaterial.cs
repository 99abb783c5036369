using Rumbo.Engine;

namespace Rumbo.World;

/// <summary>A sky: a colour overhead fading to a colour at the horizon.</summary>
public sealed record SkyboxMaterial(Color Top, Color Horizon);
