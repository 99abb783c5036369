using System.Diagnostics;
using Raylib_cs;
using Rumbo.Engine.Raylib.Text;
using Rumbo.Engine.Raylib.UI;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Draws one frame of the host: the background passes in screen space, the world passes through the main
/// camera with depth, then the overlay passes in screen space. Call between Raylib's begin and end of drawing.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly List<IRenderPass> _passes = new(8);
    private readonly List<string> _passNames = new(8);
    private readonly MeshCache _meshes = new();
    private readonly RenderContext _context;
    private readonly MeshDrawer _drawer = new();
    private int _frame;
    private FrameProfile? _profile;

    /// <summary>Makes the standard passes; the renderer owns the fonts from here on and frees them with itself.</summary>
    public FrameRenderer(FontLibrary fonts)
    {
        _context = new RenderContext(_meshes);
        Fonts = fonts;
        Add(new SkyPass());
        Add(new MeshPass(_drawer));
        Add(new ShadowPass());
        Add(new ParticlePass());
        Interface = Add(new UiPass(fonts, _meshes, _drawer));
    }

    public FontLibrary Fonts { get; }

    /// <summary>
    /// Does ahead what the first frame of any interface would: its text's face is loaded and the driver has drawn
    /// into a texture once. The pictures are the same; the first frame comes sooner when this runs while the game
    /// is still being built.
    /// </summary>
    public void Prepare()
    {
        Fonts.Prepare();
        SpriteLibrary.Prepare();
    }

    internal UiPass Interface { get; }

    public MeshCache Meshes => _meshes;

    public RenderContext Context => _context;

    /// <summary>Set to measure each pass of every frame drawn from now on; null (the default) measures nothing.</summary>
    public FrameProfile? Profile
    {
        get => _profile;
        set
        {
            _profile = value;
            _profile?.Describe(_passNames);
        }
    }

    /// <summary>Adds a pass; passes of a stage draw in the order they were added.</summary>
    public T Add<T>(T pass) where T : IRenderPass
    {
        _passes.Add(pass);
        _passNames.Add(pass.GetType().Name);
        _profile?.Describe(_passNames);
        return pass;
    }

    public void Draw(GameHost host)
    {
        // Layout read while drawing (the screen's size, the camera) is the drawn host's.
        using var entered = host.Enter();
        _frame++;
        _context.Begin(host, _frame, GetScreenWidth(), GetScreenHeight());
        DrawStage(RenderStage.Background);
        // The driver fills the sky while the meshes are prepared, and the world while the interface is.
        Rlgl.DrawRenderBatchActive();
        GlDriver.Flush();
        if (_context.Camera != null)
        {
            DrawWorld();
            GlDriver.Flush();
        }

        DrawStage(RenderStage.Overlay);
        _meshes.Sweep(_frame);
    }

    public void Dispose()
    {
        for (var i = _passes.Count - 1; i >= 0; i--)
        {
            _passes[i].Dispose();
        }

        _passes.Clear();
        _drawer.Dispose();
        _meshes.Dispose();
        Fonts.Dispose();
    }

    private void DrawWorld()
    {
        var scope = WorldScope.Begin(_context.View);
        DrawStage(RenderStage.World);
        scope.End();
    }

    private void DrawStage(RenderStage stage)
    {
        for (var i = 0; i < _passes.Count; i++)
        {
            if (_passes[i].Stage != stage)
            {
                continue;
            }

            if (_profile == null)
            {
                _passes[i].Draw(_context);
                continue;
            }

            var start = Stopwatch.GetTimestamp();
            _passes[i].Draw(_context);
            _profile.Settle();
            _profile.Add(1 + i, Stopwatch.GetTimestamp() - start);
        }
    }
}
