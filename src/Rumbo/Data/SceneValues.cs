namespace Rumbo.Data;

/// <summary>The values the game scene sets on its components, read from the scene-values file.</summary>
internal sealed class SceneValues
{
    public BootValues Boot { get; init; } = new();

    public EconomyValues Economy { get; init; } = new();

    public SavingValues Saving { get; init; } = new();

    public WorldValues World { get; init; } = new();
}
