using Rumbo.Ads.Bridge;

namespace Rumbo.Ads.Desktop;

/// <summary>
/// One advert on show from the desktop network: what the window's overlay draws. The network's thread makes it
/// and marks it rewarded and closed; the main thread reads it and asks for a close or a click.
/// </summary>
internal sealed class DesktopAdvert
{
    private volatile bool _isRewarded;
    private volatile bool _isClosed;
    private volatile bool _closeAsked;

    internal DesktopAdvert(string placementName, AdType type, double startedAt, double seconds)
    {
        PlacementName = placementName;
        Type = type;
        StartedAt = startedAt;
        Seconds = seconds;
    }

    public string PlacementName { get; }

    public AdType Type { get; }

    /// <summary>The network's clock when the advert opened.</summary>
    public double StartedAt { get; }

    /// <summary>How long the video runs before its reward.</summary>
    public double Seconds { get; }

    /// <summary>The reward has been reported (rewarded videos only).</summary>
    public bool IsRewarded
    {
        get => _isRewarded;
        internal set => _isRewarded = value;
    }

    /// <summary>The advert has closed, or a close was asked for; the overlay hides at once either way.</summary>
    public bool IsClosed => _isClosed || _closeAsked;

    internal bool CloseAsked
    {
        get => _closeAsked;
        set => _closeAsked = value;
    }

    internal void MarkClosed() => _isClosed = true;

    /// <summary>Seconds left until the reward, never below zero.</summary>
    public double SecondsLeft(double now) => Math.Max(0.0, StartedAt + Seconds - now);
}
