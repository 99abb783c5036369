/*
 * Copies a sky material's two colours to the camera on the same node, on waking and on each
 * assignment.
 */
using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.World;

/// <summary>The camera's sky; setting a material paints the camera's background with it.</summary>
public sealed class Skybox : Component
{
    private SkyboxMaterial? _material;

    public SkyboxMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            Apply();
        }
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        // A material set while there is no node stays stored for Awake to apply; setting null
        // leaves the camera's colours as they were.
        if (_material == null || Node == null)
        {
            return;
        }

        var camera = Node.GetComponent<Camera>();
        if (camera == null)
        {
            return;
        }

        camera.Background = _material.Horizon;
        camera.SkyTop = _material.Top;
    }
}
