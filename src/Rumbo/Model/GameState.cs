using Rumbo.Definitions;
using Rumbo.Infrastructure.Persistance.Prefs;

namespace Rumbo.Model;

/// <summary>
/// The player's progress, the one persisted record of the game. Its public fields are its stored form, in this
/// order after the base record's <c>Version</c>: keep the declaration order when adding to it.
/// </summary>
public sealed class GameState : BasePersistanceData
{
    /// <summary>Written at every boot and save; no rule reads it.</summary>
    public GameEnterType EnteranceType;

    /// <summary>The player level, from 1.</summary>
    public int Level = 1;

    /// <summary>Kept as the starting template holds it; no rule reads or writes it.</summary>
    public StageDefinition CurrentStage = new();

    /// <summary>Experience gathered inside the current level.</summary>
    public long Experience;

    /// <summary>The index into the game definition's stages of the stage being played.</summary>
    public int StageIndex;

    /// <summary>One entry per stage definition, in the same order.</summary>
    public List<StageState> Stages = new();

    public double CurrencyOwned;

    /// <summary>Money earned by crushing and not yet collected; always raised by whole amounts.</summary>
    public float CurrencyToClaim;

    /// <summary>When the player last left the game, as a UTC file time.</summary>
    public long LogoutTime;

    public bool DidTutorial;
}
