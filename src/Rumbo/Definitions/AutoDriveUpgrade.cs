namespace Rumbo.Definitions;

/// <summary>
/// Auto-drive table. Only <see cref="MaxLevel"/> matters in play: the share and the price follow fixed formulas
/// (see <c>DALExtensions</c>), so the percentages and prices here document the intent of the tuning only.
/// </summary>
public sealed class AutoDriveUpgrade
{
    public int MaxLevel;

    public float MinAutoDrivePercentage;

    public float MaxAutoDrivePercentage;

    public long MinPrice;

    public long MaxPrice;
}
