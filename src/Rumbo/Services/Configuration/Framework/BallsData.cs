namespace Rumbo.Services.Configuration.Framework;

/// <summary>The framework's list of collectibles, offered read-only. This game carries it and never reads it.</summary>
internal sealed class BallsData
{
    private readonly List<CollectibleBallData> _balls;

    public BallsData(IEnumerable<CollectibleBallData>? balls = null) => _balls = balls?.ToList() ?? new List<CollectibleBallData>();

    public IReadOnlyList<CollectibleBallData> Balls => _balls;
}
