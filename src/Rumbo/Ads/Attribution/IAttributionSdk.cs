namespace Rumbo.Ads.Attribution;

/// <summary>
/// What the game needs from a native attribution SDK. No such SDK exists on the desktop; a platform build
/// supplies one through <see cref="AppsflyerExecuter.Sdk"/>. The SDK answers by calling the callback receiver
/// (found by its node's name) on the main thread.
/// </summary>
internal interface IAttributionSdk
{
    void SetCollectIMEI(bool collect);

    void SetCollectAndroidID(bool collect);

    void SetAppID(string appId);

    void SetIsDebug(bool debug);

    void InitSDK(string developerKey, string callbackReceiverName);

    string? GetAppsFlyerId();

    void SendRichEvent(string eventName, Dictionary<string, string> eventData);

    void SendEvent(string eventName, string eventValue);
}
