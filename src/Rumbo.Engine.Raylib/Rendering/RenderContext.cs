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

    /// <summary>
    /// The world-space box around renderer <paramref name="index"/>'s mesh as it stands this frame: exact for every
    /// renderer in view; for one out of view whose bend is still owed, the larger box that bend states (see
    /// <see cref="IsExact"/> and <see cref="ExactWorldBounds"/>).
    /// </summary>
    public (Vector3 Min, Vector3 Max) WorldBounds(int index) => (_bounds[index].Min, _bounds[index].Max);

    /// <summary>Whether <see cref="WorldBounds"/> of renderer <paramref name="index"/> is the box of its vertices as drawn.</summary>
    public bool IsExact(int index) => _bounds[index].Exact;

    /// <summary>The exact world box of renderer <paramref name="index"/>, bending its mesh first if it still owes a bend.</summary>
    public (Vector3 Min, Vector3 Max) ExactWorldBounds(int index)
    {
        if (!_bounds[index].Exact)
        {
            var renderer = _renderers[index];
            _bounds[index] = Exact(renderer.SharedMesh!, renderer.Node.LocalToWorld);
        }

        return (_bounds[index].Min, _bounds[index].Max);
    }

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

    // A mesh that owes a bend is bent here only if the box its bend states without bending may show: the ones
    // out of view keep their bend owed (and, headless or while they stay out, never pay for it), so a mesh is
    // bent at most once a frame, just before it is drawn. What is in view is measured on its bent vertices, as
    // every pass after this one reads it.
    private void Measure()
    {
        if (_bounds.Length < _renderers.Count)
        {
            _bounds = new Bounds[Math.Max(_renderers.Count, _bounds.Length * 2)];
        }

        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var mesh = renderer.SharedMesh!;
            Meshes.Touch(mesh, Frame);
            var toWorld = renderer.Node.LocalToWorld;
            if (mesh.OwesBend && mesh.TryBoundsWithoutBending(out var low, out var high))
            {
                var (looseMin, looseMax) = MeshBounds.Transform(low, high, toWorld);
                if (Camera == null || !View.InView(looseMin, looseMax))
                {
                    _bounds[i] = new Bounds(looseMin, looseMax, Camera == null, Exact: false);
                    continue;
                }
            }

            _bounds[i] = Exact(mesh, toWorld);
        }
    }

    private Bounds Exact(Mesh mesh, in Matrix4x4 toWorld)
    {
        var (low, high) = mesh.SettledBounds();
        var (min, max) = MeshBounds.Transform(low, high, toWorld);
        return new Bounds(min, max, Camera == null || View.InView(min, max), Exact: true);
    }

    private readonly record struct Bounds(Vector3 Min, Vector3 Max, bool InView, bool Exact);
}
