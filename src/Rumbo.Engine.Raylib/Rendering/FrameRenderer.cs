using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Draws one frame of the host: the background passes in screen space, the world passes through the main
/// camera with depth, then the overlay passes in screen space. Call between Raylib's begin and end of drawing.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;

    private readonly List<IRenderPass> _passes = new(8);
    private readonly MeshCache _meshes = new();
    private readonly RenderContext _context;
    private int _frame;

    public FrameRenderer()
    {
        _context = new RenderContext(_meshes);
        Add(new SkyPass());
        Add(new MeshPass());
        Add(new ShadowPass());
    }

    public MeshCache Meshes => _meshes;

    public RenderContext Context => _context;

    /// <summary>Adds a pass; passes of a stage draw in the order they were added.</summary>
    public T Add<T>(T pass) where T : IRenderPass
    {
        _passes.Add(pass);
        return pass;
    }

    public void Draw(GameHost host)
    {
        _frame++;
        _context.Begin(host, _frame, GetScreenWidth(), GetScreenHeight());
        DrawStage(RenderStage.Background);
        if (_context.Camera != null)
        {
            DrawWorld();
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
        _meshes.Dispose();
    }

    private void DrawWorld()
    {
        Rlgl.DrawRenderBatchActive();
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(_context.View.ProjectionMatrix);
        Rlgl.SetMatrixModelView(_context.View.ViewMatrix);
        Rlgl.EnableDepthTest();
        // The camera's view is a mirror of OpenGL's, which turns the winding of every front face around.
        Rlgl.SetCullFace(CULL_FRONT);

        DrawStage(RenderStage.World);

        // Batched drawing uses the matrices current when it is flushed, so flush before restoring them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
    }

    private void DrawStage(RenderStage stage)
    {
        for (var i = 0; i < _passes.Count; i++)
        {
            if (_passes[i].Stage == stage)
            {
                _passes[i].Draw(_context);
            }
        }
    }
}
