using System.Numerics;
using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.UI;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// Turns sprites into textures, once each: image files are loaded, symbols painted, and meshes rendered as small
/// lit icons (again only when the mesh changes). What is made is kept on the sprite itself.
/// </summary>
internal sealed class SpriteLibrary : IDisposable
{
    public const int SYMBOL_SIZE = 256;
    public const int ICON_SIZE = 256;

    private static readonly Vector3 ICON_LIGHT = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    private readonly MeshCache _meshes;
    private readonly MeshDrawer _drawer;
    /// <summary>
    /// Pairs each texture with its sprite, so that Dispose can both free the one and clear the
    /// reference held by the other.
    /// </summary>
    private readonly List<(Sprite Sprite, SpriteTexture Texture)> _made = new(32);

    public SpriteLibrary(MeshCache meshes, MeshDrawer drawer)
    {
        _meshes = meshes;
        _drawer = drawer;
    }

    /// <summary>The sprite's texture, made on first use; null when it cannot be had (the image then draws plain).</summary>
    public SpriteTexture? Resolve(Sprite sprite, int frame)
    {
        if (sprite.BackendData is SpriteTexture known)
        {
            // Only mesh sprites can go stale here. The new picture goes into the same render
            // target, so the SpriteTexture stays the same object, and the version is stored
            // afterwards so the next call skips the work.
            if (sprite.Kind == SpriteKind.Mesh && !known.Failed && known.Version != sprite.Mesh!.Version)
            {
                RenderIcon(sprite, known.Target, frame);
                known.Version = sprite.Mesh.Version;
            }

            // A failure is remembered like a success, so a missing file is not looked up, nor its
            // warning logged, on every frame.
            return known.Failed ? null : known;
        }

        // Any kind other than File or Symbol is rendered as a mesh, so such a sprite must have its
        // Mesh set.
        var made = sprite.Kind switch
        {
            SpriteKind.File => Load(sprite.Name),
            SpriteKind.Symbol => Paint(sprite.Name),
            _ => Icon(sprite, frame),
        };
        sprite.BackendData = made;
        _made.Add((sprite, made));
        return made.Failed ? null : made;
    }

    /// <summary>
    /// Paints one symbol into a texture and lets it go: the driver makes its code for drawing into a texture the
    /// first time, and that is better paid before the first frame than in it.
    /// </summary>
    public static void Prepare() => Paint("circle").Dispose();

    public void Dispose()
    {
        foreach (var (sprite, texture) in _made)
        {
            texture.Dispose();
            // The sprite is cleared only if it still holds this texture; something else stored
            // there since is left alone.
            if (sprite.BackendData == texture)
            {
                sprite.BackendData = null;
            }
        }

        _made.Clear();
    }

    private static SpriteTexture Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.Warning($"The image {path} does not exist; its sprite draws as a plain shape.");
            return SpriteTexture.Missing();
        }

        var texture = LoadTexture(path);
        if (!IsTextureValid(texture))
        {
            EngineLog.Warning($"The image {path} could not be loaded; its sprite draws as a plain shape.");
            return SpriteTexture.Missing();
        }

        texture = TextureMipmaps.Generate(texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return SpriteTexture.FromFile(texture);
    }

    private static SpriteTexture Paint(string name)
    {
        if (!SymbolPainter.IsKnown(name))
        {
            EngineLog.Warning($"There is no symbol called \"{name}\"; a circle stands in for it.");
        }

        var target = LoadRenderTexture(SYMBOL_SIZE, SYMBOL_SIZE);
        BeginTextureMode(target);
        // Transparent white rather than transparent black, so that filtering across a symbol's
        // edge does not mix in dark colour.
        ClearBackground(new RlColor(255, 255, 255, 0));
        SymbolPainter.Paint(name, SYMBOL_SIZE);
        EndTextureMode();
        Smooth(target);
        return SpriteTexture.FromTarget(target);
    }

    private SpriteTexture Icon(Sprite sprite, int frame)
    {
        var target = LoadRenderTexture(ICON_SIZE, ICON_SIZE);
        RenderIcon(sprite, target, frame);
        var icon = SpriteTexture.FromTarget(target);
        icon.Version = sprite.Mesh!.Version;
        return icon;
    }

    // The mesh from the front, a little from above and to the left, framed to fill the square.
    private void RenderIcon(Sprite sprite, RenderTexture2D target, int frame)
    {
        var gpu = _meshes.Get(sprite.Mesh!, frame);
        var (low, high) = sprite.Mesh!.SettledBounds();
        var centre = (low + high) * 0.5f;
        var radius = MathF.Max(1e-3f, Vector3.Distance(low, high) * 0.5f);
        const float FIELD_OF_VIEW = 30f;
        var distance = radius / MathF.Sin(FIELD_OF_VIEW * MathF.PI / 360f);
        var eye = centre + (Vector3.Normalize(new Vector3(-0.35f, 0.4f, -1f)) * distance);
        var view = CameraView.LookAt(eye, centre, FIELD_OF_VIEW, ICON_SIZE, ICON_SIZE, distance * 0.1f, distance * 3f);

        BeginTextureMode(target);
        ClearBackground(new RlColor(0, 0, 0, 0));
        var scope = WorldScope.Begin(view);
        _drawer.UseLight(ICON_LIGHT, Vector3.One, 0.5f, eye);
        _drawer.Draw(gpu, Matrix4x4.Identity, sprite.Tint, unlit: false);
        scope.End();
        EndTextureMode();
        Smooth(target);
    }

    private static void Smooth(RenderTexture2D target)
    {
        var texture = TextureMipmaps.Generate(target.Texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
    }
}
