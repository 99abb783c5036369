using Rumbo.Engine.Rendering;

namespace Rumbo.Engine.UI;

/// <summary>
/// A picture an image shows, as a reference the backend resolves: an image file, a named symbol the backend
/// draws itself, or a mesh rendered as a small icon in <see cref="Tint"/>. Sprites are shared: every image
/// showing one points at the same object.
/// </summary>
public sealed class Sprite
{
    private Sprite(SpriteKind kind, string name, Mesh? mesh, Color tint)
    {
        Kind = kind;
        Name = name;
        Mesh = mesh;
        Tint = tint;
    }

    public SpriteKind Kind { get; }

    /// <summary>The file path or id, the symbol name, or the icon's name.</summary>
    public string Name { get; }

    public Mesh? Mesh { get; }

    public Color Tint { get; }

    /// <summary>Whatever the backend keeps for this sprite (a loaded texture, a rendered icon).</summary>
    public object? BackendData { get; set; }

    public static Sprite FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(SpriteKind.File, path, null, Color.White);
    }

    public static Sprite Symbol(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new Sprite(SpriteKind.Symbol, name, null, Color.White);
    }

    public static Sprite FromMesh(Mesh mesh, Color tint, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new Sprite(SpriteKind.Mesh, name ?? mesh.Name, mesh, tint);
    }

    public override string ToString() => $"{Kind} {Name}";
}
