using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>What a sprite is on the graphics card: a loaded file, or a symbol or icon rendered into a texture.</summary>
internal sealed class SpriteTexture : IDisposable
{
    private RenderTexture2D _target;
    private Texture2D _loaded;

    private SpriteTexture()
    {
    }

    /// <summary>A sprite that could not be made (a missing file): it draws as its plain colour, and is not tried again.</summary>
    public bool Failed { get; private init; }

    public Texture2D Texture => _target.Id != 0 ? _target.Texture : _loaded;

    /// <summary>Render targets hold their rows bottom up; drawing flips them.</summary>
    public bool FlipY => _target.Id != 0;

    /// <summary>The mesh version an icon was rendered from.</summary>
    public int Version { get; set; }

    internal RenderTexture2D Target => _target;

    public static SpriteTexture FromFile(Texture2D texture) => new() { _loaded = texture };

    public static SpriteTexture FromTarget(RenderTexture2D target) => new() { _target = target };

    public static SpriteTexture Missing() => new() { Failed = true };

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            UnloadRenderTexture(_target);
        }
        else if (_loaded.Id != 0)
        {
            UnloadTexture(_loaded);
        }

        _target = default;
        _loaded = default;
    }
}
