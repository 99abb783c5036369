using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

/// <summary>What the executable hands the game when it installs its scenes.</summary>
public sealed record RumboSettings
{
    /// <summary>The folder of authored data files (the game definition, stages, products, economy...).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>Where saves and logs go.</summary>
    public string? DataDirectory { get; init; }

    public bool Debug { get; init; }

    /// <summary>The services' values: authored, then overridden by the player's settings.</summary>
    public ServiceSettings Services { get; init; } = new();

    /// <summary>The window's full-screen switch for the settings popup; none without a window.</summary>
    public IDisplayMode? DisplayMode { get; init; }
}
