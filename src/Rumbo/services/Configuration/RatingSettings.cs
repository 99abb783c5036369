namespace Rumbo.Services.Configuration;

public sealed record RatingSettings
{
    /// <summary>The rating prompt comes up every this many launches until the player rates or closes it.</summary>
    public int RemindRating { get; init; } = 3;
}
