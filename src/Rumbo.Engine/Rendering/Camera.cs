namespace Rumbo.Engine.Rendering;

/// <summary>The scene's eye: a perspective camera at its node, looking along the node's forward (+Z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>The current host's camera (see <see cref="GameHost.Current"/>): the one enabled last.</summary>
    public static Camera? Main => GameHost.HasCurrent ? GameHost.Current.MainCamera : null;

    public float FieldOfView { get; set; } = 50f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 500f;

    public Color Background { get; set; } = new(140, 200, 255);

    /// <summary>When set, the sky fades from this colour at the top to <see cref="Background"/> at the horizon.</summary>
    public Color? SkyTop { get; set; }

    /// <summary>The given host's camera, for code that draws a host outside its frame.</summary>
    public static Camera? MainOf(GameHost host) => host.MainCamera;

    protected internal override void OnEnable() => Host.MainCamera = this;

    protected internal override void OnDisable()
    {
        if (Host.MainCamera == this)
        {
            Host.MainCamera = null;
        }
    }
}
