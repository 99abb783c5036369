using Rumbo.Crushables;
using Rumbo.Engine.UI;

namespace Rumbo.Spawning;

/// <summary>A crushable template with the icon the products panel shows for it.</summary>
public sealed class CrushableSpawnSetting
{
    /// <summary>The template; its <c>Id</c> is the crushable id that products name.</summary>
    public BaseCrushable? Crushable;

    public Sprite? Icon;
}
