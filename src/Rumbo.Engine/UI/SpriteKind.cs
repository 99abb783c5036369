namespace Rumbo.Engine.UI;

public enum SpriteKind
{
    /// <summary>An image file, by path or id.</summary>
    File,

    /// <summary>A simple shape the backend draws by name.</summary>
    Symbol,

    /// <summary>A mesh rendered small, as an icon.</summary>
    Mesh,
}
