namespace Rumbo.Ads.Attribution;

/// <summary>The attribution service's answer about this install: its JSON text, or the error it reported.</summary>
internal sealed class AppsflyerConversionData
{
    public string? RawConversionData { get; init; }

    public string? Error { get; init; }

    public bool IsError => !string.IsNullOrEmpty(Error);

    public override string ToString() => IsError
        ? $"[AppsflyerConversionData: Error={Error}]"
        : $"[AppsflyerConversionData: RawConversionData={RawConversionData}]";
}
