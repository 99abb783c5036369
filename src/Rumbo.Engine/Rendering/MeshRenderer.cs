namespace Rumbo.Engine.Rendering;

/// <summary>
/// Draws a mesh at its node's transform, lit, in its tint. <see cref="Mesh"/> gives this renderer its own copy
/// of the shared mesh on first use, so deforming one copy of a template never changes the others.
/// </summary>
public class MeshRenderer : Component
{
    private Mesh? _sharedMesh;
    private Mesh? _ownMesh;

    public Mesh? SharedMesh
    {
        get => _ownMesh ?? _sharedMesh;
        set
        {
            _sharedMesh = value;
            _ownMesh = null;
        }
    }

    /// <summary>This renderer's own mesh, copied from the shared one the first time it is asked for.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_ownMesh == null && _sharedMesh != null)
            {
                _ownMesh = _sharedMesh.Clone();
            }

            return _ownMesh;
        }
    }

    public Color Tint { get; set; } = Color.White;

    public bool CastsShadow { get; set; } = true;

    /// <summary>Unlit drawing (skies, glows).</summary>
    public bool Unlit { get; set; }

    public bool Visible { get; set; } = true;

    // A copy starts from the shared mesh; it never shares the original's own (possibly deformed) copy.
    internal override void OnCloned() => _ownMesh = null;
}
