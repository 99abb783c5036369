using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

/// <summary>The advert network: the app key handed to the mediation SDK, and the desktop network's behaviour.</summary>
public sealed record AdsSettings
{
    public string AppKey { get; init; } = "";

    /// <summary>The chance, 0 to 1, that a load is filled.</summary>
    [Range(0.0, 1.0)]
    public double FillRate { get; init; } = 1.0;

    [Range(0.0, 600.0)]
    public double LoadDelaySeconds { get; init; } = 2.0;

    [Range(0.0, 600.0)]
    public double VideoSeconds { get; init; } = 5.0;
}
