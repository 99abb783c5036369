namespace Rumbo.Services.Configuration;

/// <summary>The build indices of the shell's scenes. The lobby and the collection have no scene of their own in this game yet.</summary>
internal static class SceneConsts
{
    public const int Lobby = 0;
    public const int Collection = 1;
    public const int Game = 2;
    public const int SharedUi = 3;
}
