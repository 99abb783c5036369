namespace Rumbo.Definitions;

/// <summary>Everything that exists in the game: its stages in stage order (stage index i is <c>Stages[i]</c>).</summary>
public sealed class GameDefinition
{
    public List<StageDefinition> Stages = new();
}
