using System.Numerics;

namespace Rumbo.Engine.Rendering;

/// <summary>The sun: light along a direction, with an ambient term for the shaded sides.</summary>
public sealed class DirectionalLight : Component
{
    public static DirectionalLight? Main { get; private set; }

    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));

    public Color Color { get; set; } = Color.White;

    public float Ambient { get; set; } = 0.45f;

    protected internal override void OnEnable() => Main = this;

    protected internal override void OnDisable()
    {
        if (Main == this)
        {
            Main = null;
        }
    }
}
