using Rumbo.Ads.Bridge;
using Rumbo.Autoplay;
using Rumbo.Services.Analytics;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

/// <summary>What the executable hands the game when it installs its scenes.</summary>
internal sealed record RumboSettings
{
    /// <summary>The folder of authored data files (the game definition, stages, products, economy...).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>Where saves and logs go.</summary>
    public string? DataDirectory { get; init; }

    public bool Debug { get; init; }

    /// <summary>
    /// Where analytics events wait for the collector (the executable's queue in the data folder, which it
    /// flushes at quit); none: the sender keeps its own in memory.
    /// </summary>
    public AnalyticsEventQueue? AnalyticsQueue { get; init; }

    /// <summary>No window: nothing is drawn and nobody presses, so adverts close by themselves.</summary>
    public bool Headless { get; init; }

    /// <summary>The ad network to use instead of the desktop one (a test's recorder); none means the desktop network.</summary>
    public IKeshSdk? AdNetwork { get; init; }

    /// <summary>The services' values: authored, then overridden by the player's settings.</summary>
    public ServiceSettings Services { get; init; } = new();

    /// <summary>
    /// The autoplay run the game plays in, if any: the game scene adds its driver for it on every load, and
    /// adverts close by themselves, since nobody watches them.
    /// </summary>
    public AutoplaySession? Autoplay { get; init; }

    /// <summary>The settings popup's full-screen switch in place of the configuration's (a test's recorder).</summary>
    public IDisplayMode? DisplayMode { get; init; }

    /// <summary>Reload the content folder when one of its files changes (--watch).</summary>
    public bool WatchContent { get; init; }

    /// <summary>With <see cref="WatchContent"/>: whether the folder's own file events start a reload (a test pokes the watcher instead).</summary>
    public bool WatchFileEvents { get; init; } = true;
}
