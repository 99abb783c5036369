using System.Numerics;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// What every pass of one frame shares: the camera, the screen, and the live mesh renderers with their boxes in
/// the world and whether the camera can see them.
/// </summary>
public sealed class RenderContext
{
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<ParticleSystem> _particleSystems = new(16);
    private Bounds[] _bounds = new Bounds[256];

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

    /// <summary>The world-space box around renderer <paramref name="index"/>'s mesh as it stands this frame.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds(int index) => (_bounds[index].Min, _bounds[index].Max);

    /// <summary>Whether renderer <paramref name="index"/> may show through this frame's camera.</summary>
    public bool IsInView(int index) => _bounds[index].InView;

    /// <summary>Live particle systems that have particles to show.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    public MeshCache Meshes { get; }

    internal void Begin(GameHost host, int frame, int width, int height)
    {
        Host = host;
        Frame = frame;
        ScreenWidth = width;
        ScreenHeight = height;
        Camera = Camera.MainOf(host) is { IsActiveAndEnabled: true } camera ? camera : null;
        View = Camera != null ? CameraView.From(Camera, width, height) : default;
        Gather(host);
        Measure();
    }

    private void Gather(GameHost host)
    {
        _renderers.Clear();
        _particleSystems.Clear();
        var components = host.Drawables;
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

    private void Measure()
    {
        if (_bounds.Length < _renderers.Count)
        {
            _bounds = new Bounds[Math.Max(_renderers.Count, _bounds.Length * 2)];
        }

        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var mesh = Meshes.Track(renderer.SharedMesh!, Frame);
            var (min, max) = Transform(mesh.BoundsMin, mesh.BoundsMax, renderer.Node.LocalToWorld);
            _bounds[i] = new Bounds(min, max, Camera == null || View.InView(min, max));
        }
    }

    private static (Vector3 Min, Vector3 Max) Transform(Vector3 lo, Vector3 hi, Matrix4x4 matrix)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? lo.X : hi.X,
                (corner & 2) == 0 ? lo.Y : hi.Y,
                (corner & 4) == 0 ? lo.Z : hi.Z);
            var world = Vector3.Transform(local, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return (min, max);
    }

    private readonly record struct Bounds(Vector3 Min, Vector3 Max, bool InView);
}
