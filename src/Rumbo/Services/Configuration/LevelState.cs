#pragma warning disable IDE1006 // the record's stored member names
namespace Rumbo.Services.Configuration;

/// <summary>What the framework keeps about one level of its player-progress record; this game never fills it.</summary>
internal sealed class LevelState
{
    public bool DidPaidDecoration;
    public bool DidPremiumDecoration;
    public bool IsCompleted;
    public bool DidShare;
    public List<Vector3Int> levelSavedData = new();
}
