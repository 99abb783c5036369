/*
 * Keeps what the ad bridge reports, for tests to compare afterwards. Each callback formats its
 * arguments into one line and passes it to Add, which stores the line and the current thread id.
 */
using Rumbo.Ads.Bridge;

namespace Rumbo.Tests.Ads;

/// <summary>Writes down every report it hears, as one line each, with the thread it heard it on.</summary>
public sealed class RecordingListener : IKeshListener
{
    public List<string> Heard { get; } = new();

    /// <summary>
    /// Runs parallel to Heard: the id at an index belongs to the line at the same index.
    /// </summary>
    public List<int> Threads { get; } = new();

    /// <summary>
    /// Null until a rewarded video completes, then the very object last received, for checks beyond
    /// its name and amount.
    /// </summary>
    public Reward? LastReward { get; private set; }

    public void OnLoaded(string placementName, AdType adType, string loadedProviderName) => Add($"OnLoaded {placementName} {adType} {loadedProviderName}");

    public void OnFailedToLoad(string placementName, AdType adType, string error) => Add($"OnFailedToLoad {placementName} {adType} {error}");

    public void OnFailedToShow(string placementName, AdType adType, string error) => Add($"OnFailedToShow {placementName} {adType} {error}");

    public void OnOpened(string placementName, AdType adType) => Add($"OnOpened {placementName} {adType}");

    public void OnImpression(string placementName, AdType adType) => Add($"OnImpression {placementName} {adType}");

    public void OnStateChanged(string placementName, AdType adType, AdState state) => Add($"OnStateChanged {placementName} {adType} {state}");

    public void OnClosed(string placementName, AdType adType) => Add($"OnClosed {placementName} {adType}");

    public void OnRewardedVideoCompleted(string placementName, Reward reward)
    {
        LastReward = reward;
        Add($"OnRewardedVideoCompleted {placementName} {reward.name} {reward.amount}");
    }

    public void OnClicked(string placementName, AdType adType) => Add($"OnClicked {placementName} {adType}");

    private void Add(string line)
    {
        Heard.Add(line);
        // Must be read here, inside the callback, since Add runs on the thread that delivered the
        // report.
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
