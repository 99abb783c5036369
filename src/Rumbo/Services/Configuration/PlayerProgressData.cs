namespace Rumbo.Services.Configuration;

/// <summary>
/// The framework's player-progress record, stored as JSON with the field names as member names. The shell reads
/// its collectibles and selection; the game's own progress lives in the game state instead.
/// </summary>
internal sealed class PlayerProgressData
{
    public int Currency = 300;
    public HashSet<string>? Collectibles = new();
    public Dictionary<string, LevelState> LevelsProgression = new();
    public string? SelectedCollectible;
    public string? SelectedBall;
    public int HighScore;
    public int Level = 1;
    public int StarsCollected;
    public int PlayerSkill = 100;
    public bool DidTurorial;
    public bool IsSubscribed;
    public int Plays;
    public bool FirstLaunch = true;
    public string? LastDayPlayed;
    public bool BoxAvailable = true;

    /// <summary>Selects the name when nothing is selected, and owns it; a selection already made is kept.</summary>
    public void EnsureHasDefaultCollectible(string name)
    {
        if (string.IsNullOrEmpty(SelectedCollectible))
        {
            SelectedCollectible = name;
        }

        Collectibles ??= new HashSet<string>();
        Collectibles.Add(name);
    }

    public bool HasCollectible(string name)
    {
        Collectibles ??= new HashSet<string>();
        return Collectibles.Contains(name);
    }
}
