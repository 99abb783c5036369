namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// One kind of drawable. The frame renderer calls every pass of a stage in the order passes were added; a new
/// drawable (particles, skinned meshes) is a new pass. Drawing must not allocate in steady state.
/// </summary>
public interface IRenderPass : IDisposable
{
    RenderStage Stage { get; }

    void Draw(RenderContext context);
}
