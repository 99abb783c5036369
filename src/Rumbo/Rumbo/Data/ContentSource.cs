namespace Rumbo.Data;

/// <summary>
/// The content the game scene is built from. It starts as the content read at start; a live reload puts newer
/// content here, and the next build of the game scene uses it. Read and replaced on the main thread only.
/// </summary>
public sealed class ContentSource
{
    public ContentSource(GameContent content) => Current = content;

    public GameContent Current { get; set; }
}
