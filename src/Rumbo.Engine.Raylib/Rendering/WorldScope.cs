using System.Numerics;
using Raylib_cs;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// Drawing through a camera with depth, between <see cref="Begin"/> and <see cref="End"/>; the screen's own
/// matrices come back at the end. Used for the world and for rendering icons.
/// </summary>
internal readonly struct WorldScope
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;

    private readonly Matrix4x4 _projection;
    private readonly Matrix4x4 _modelView;

    private WorldScope(Matrix4x4 projection, Matrix4x4 modelView)
    {
        _projection = projection;
        _modelView = modelView;
    }

    public static WorldScope Begin(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        var scope = new WorldScope(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(view.ProjectionMatrix);
        Rlgl.SetMatrixModelView(view.ViewMatrix);
        Rlgl.EnableDepthTest();
        // The camera's view is a mirror of OpenGL's, which turns the winding of every front face around.
        Rlgl.SetCullFace(CULL_FRONT);
        return scope;
    }

    public void End()
    {
        // Batched drawing uses the matrices current when it is flushed, so flush before restoring them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_modelView);
    }
}
