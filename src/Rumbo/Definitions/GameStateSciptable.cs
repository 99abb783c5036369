using Rumbo.Model;

namespace Rumbo.Definitions;

/// <summary>The starting state of a new player. Boot copies it; the asset itself is never changed.</summary>
internal sealed class GameStateSciptable
{
    public GameState State = new();
}
