namespace Rumbo.Ads.Bridge;

/// <summary>What the SDK reports, as the game hears it: always on the main thread, in the order reported.</summary>
public interface IKeshListener
{
    void OnLoaded(string placementName, AdType adType, string loadedProviderName);

    void OnFailedToLoad(string placementName, AdType adType, string error);

    void OnFailedToShow(string placementName, AdType adType, string error);

    void OnOpened(string placementName, AdType adType);

    void OnImpression(string placementName, AdType adType);

    void OnStateChanged(string placementName, AdType adType, AdState state);

    void OnClosed(string placementName, AdType adType);

    void OnRewardedVideoCompleted(string placementName, Reward reward);

    void OnClicked(string placementName, AdType adType);
}
