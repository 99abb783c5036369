using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

public sealed record RatingSettings
{
    /// <summary>The rating prompt comes up every this many launches until the player rates or closes it.</summary>
    [Range(1, 1000)]
    public int RemindRating { get; init; } = 3;
}
