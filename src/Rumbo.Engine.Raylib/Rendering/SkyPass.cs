using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The background: the camera's colour, or with a sky top a fade from that colour at the top of the screen to
/// the background colour at the horizon, and the background colour below it.
/// </summary>
internal sealed class SkyPass : IRenderPass
{
    private static readonly Color NO_CAMERA = new(24, 26, 32);

    public RenderStage Stage => RenderStage.Background;

    public void Draw(RenderContext context)
    {
        var camera = context.Camera;
        if (camera == null)
        {
            ClearBackground(NO_CAMERA.ToRaylib());
            return;
        }

        var background = camera.Background.ToRaylib();
        ClearBackground(background);
        if (camera.SkyTop is not { } top)
        {
            return;
        }

        var horizon = (int)MathF.Round(context.View.HorizonY(camera.Node.Forward));
        if (horizon <= 0)
        {
            return;
        }

        // The sky is opaque: without blending the renderer writes its pixels without reading what lies under them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawRectangleGradientV(0, 0, context.ScreenWidth, Math.Min(horizon, context.ScreenHeight * 4), top.ToRaylib(), background);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
    }
}
