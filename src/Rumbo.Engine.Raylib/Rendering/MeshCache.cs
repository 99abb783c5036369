using EngineMesh = Rumbo.Engine.Rendering.Mesh;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The engine meshes the renderer has drawn, with their copies on the graphics card. A mesh is
/// uploaded the first time it is drawn and again only when it is drawn after its version moved; one that has
/// not been used for a few seconds (its renderer gone, or hidden) is freed and comes back on its next use.
/// </summary>
public sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go unused before its card memory is given back.</summary>
    public const int EVICT_AFTER_FRAMES = 300;

    private const int SWEEP_EVERY_FRAMES = 60;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _expired = new(16);

    public int Count => _meshes.Count;

    /// <summary>Bytes of vertex data sent to the card since the cache was made, first uploads included.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>The mesh ready to draw this frame: on the card and up to date there.</summary>
    internal GpuMesh Get(EngineMesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        UploadedBytes += gpu.Upload(mesh);
        return gpu;
    }

    /// <summary>Keeps a mesh that is live but not drawn this frame (out of view) on the card, sending nothing.</summary>
    internal void Touch(EngineMesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsedFrame = frame;
        }
    }

    public bool Contains(EngineMesh mesh) => _meshes.ContainsKey(mesh);

    /// <summary>Frees meshes not used lately; cheap enough to call every frame.</summary>
    public void Sweep(int frame)
    {
        if (frame % SWEEP_EVERY_FRAMES != 0)
        {
            return;
        }

        foreach (var (mesh, gpu) in _meshes)
        {
            if (frame - gpu.LastUsedFrame > EVICT_AFTER_FRAMES)
            {
                _expired.Add(mesh);
            }
        }

        for (var i = 0; i < _expired.Count; i++)
        {
            if (_meshes.Remove(_expired[i], out var gpu))
            {
                gpu.Dispose();
            }
        }

        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            gpu.Dispose();
        }

        _meshes.Clear();
    }
}
