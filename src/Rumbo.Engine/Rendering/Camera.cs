namespace Rumbo.Engine.Rendering;

/// <summary>The scene's eye: a perspective camera at its node, looking along the node's forward (+Z) axis.</summary>
public sealed class Camera : Component
{
    public static Camera? Main { get; private set; }

    public float FieldOfView { get; set; } = 50f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 500f;

    public Color Background { get; set; } = new(140, 200, 255);

    /// <summary>When set, the sky fades from this colour at the top to <see cref="Background"/> at the horizon.</summary>
    public Color? SkyTop { get; set; }

    protected internal override void OnEnable() => Main = this;

    protected internal override void OnDisable()
    {
        if (Main == this)
        {
            Main = null;
        }
    }
}
