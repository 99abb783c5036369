namespace Rumbo.Autoplay;

/// <summary>
/// One purchase of an autoplay run: when, what (<see cref="Kind"/> and <see cref="Id"/>: a product's id, a car
/// upgrade's name or a stage's index from 0), the level it reached (for a stage, its number from 1) and the money it cost.
/// </summary>
public sealed record AutoplayPurchase(float GameSeconds, string Kind, string Id, int Level, double Price)
{
    public const string PRODUCT_UNLOCK = "ProductUnlock";
    public const string PRODUCT_LEVEL = "ProductLevel";
    public const string UPGRADE = "Upgrade";
    public const string STAGE = "Stage";

    /// <summary>Every kind, in the order charts and tables list them.</summary>
    public static readonly IReadOnlyList<string> KINDS = [PRODUCT_UNLOCK, PRODUCT_LEVEL, UPGRADE, STAGE];
}
