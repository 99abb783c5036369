namespace Rumbo.Data;

/// <summary>
/// The content the game scene is built from. It starts as the content read at start; a live reload puts newer
/// content here, and the next build of the game scene uses it. Read and replaced on the main thread only.
/// </summary>
internal sealed class ContentSource
{
    public ContentSource(GameContent content) => Current = content;

    public GameContent Current { get; private set; }

    /// <summary>True from a reload until the game scene's next build takes it (<see cref="TakeReloaded"/>).</summary>
    public bool Reloaded { get; private set; }

    /// <summary>Puts newer content in place for the next build of the game scene.</summary>
    public void Replace(GameContent content)
    {
        Current = content;
        Reloaded = true;
    }

    /// <summary>Whether the content changed since the last build asked; the build that asks takes the change.</summary>
    public bool TakeReloaded()
    {
        var reloaded = Reloaded;
        Reloaded = false;
        return reloaded;
    }
}
