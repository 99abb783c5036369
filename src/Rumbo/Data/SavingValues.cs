namespace Rumbo.Data;

internal sealed class SavingValues
{
    /// <summary>Real seconds between the saves made while the game scene runs, beside those at pause, focus loss and quit.</summary>
    public float AutosaveSeconds { get; init; } = 30f;
}
