namespace Rumbo.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every other scene (nodes kept across loads stay).</summary>
    Single,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
