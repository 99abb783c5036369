using Rumbo.Engine.Particles;
using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>What every pass of one frame shares: the camera, the screen and the live mesh renderers.</summary>
public sealed class RenderContext
{
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<ParticleSystem> _particleSystems = new(16);

    internal RenderContext(MeshCache meshes)
    {
        Meshes = meshes;
    }

    public GameHost Host { get; private set; } = null!;

    /// <summary>The frame being drawn, counted by the renderer (it goes on while the host is paused).</summary>
    public int Frame { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The camera of this frame, or null when the scene has none (then only screen-space stages draw).</summary>
    public Camera? Camera { get; private set; }

    public CameraView View { get; private set; }

    /// <summary>Live, visible renderers with a mesh, in the order their components woke.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Live particle systems that have particles to show.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public MeshCache Meshes { get; }

    internal void Begin(GameHost host, int frame, int width, int height)
    {
        Host = host;
        Frame = frame;
        ScreenWidth = width;
        ScreenHeight = height;
        Camera = Camera.Main is { IsActiveAndEnabled: true } camera ? camera : null;
        View = Camera != null ? CameraView.From(Camera, width, height) : default;
        Gather(host);
    }

    private void Gather(GameHost host)
    {
        _renderers.Clear();
        _particleSystems.Clear();
        var components = host.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Visible: true, IsActiveAndEnabled: true, SharedMesh: not null } renderer:
                    _renderers.Add(renderer);
                    break;
                case ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } particles:
                    _particleSystems.Add(particles);
                    break;
            }
        }
    }
}
