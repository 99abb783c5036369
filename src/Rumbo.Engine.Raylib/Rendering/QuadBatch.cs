using Raylib_cs;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The set-up of the passes that lay soft textured quads over the solid world (shadows, particles): both sides
/// of each quad drawn, the world's depth tested but not written, so the quads blend over each other in any
/// order. What was batched before is drawn first, so the change of state applies to these quads alone.
/// </summary>
internal static class QuadBatch
{
    public static void Begin(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
