namespace Rumbo.Services.Configuration;

public sealed record GameSettings
{
    /// <summary>The build's debug mode: the debug panel and console, the QA analytics collector.</summary>
    public bool DebugMode { get; init; }
}
