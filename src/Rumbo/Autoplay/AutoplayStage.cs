namespace Rumbo.Autoplay;

/// <summary>
/// One stage entered in an autoplay run: when it was entered and when its first product was owned, in game
/// seconds from the start of the run (null while it has none).
/// </summary>
public sealed class AutoplayStage
{
    public int Stage { get; init; }

    public float EnteredAt { get; init; }

    public float? FirstProductAt { get; set; }

    /// <summary>Game seconds from entering to owning the first product, or null while it has none.</summary>
    public float? SecondsToFirstProduct => FirstProductAt - EnteredAt;
}
