namespace Rumbo.Services.Configuration;

/// <summary>Install attribution. The desktop has no attribution SDK, so it is off unless a maker asks for the mock.</summary>
public sealed record AttributionSettings
{
    public AttributionMode Mode { get; init; } = AttributionMode.Disabled;

    public string DevKey { get; init; } = "";

    public string AppId { get; init; } = "";
}
