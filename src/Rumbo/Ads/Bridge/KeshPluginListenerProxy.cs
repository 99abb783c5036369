/*
 * Turns the ad SDK's string callbacks into typed IKeshListener calls. Each callback wraps its work
 * in a closure and passes it to Queue, which hands it to the MainThreadDispatcher. When the
 * dispatcher drains, TryType and TryState check the texts, and a report that fails is logged and
 * goes no further. The listener is the only state, so set it before handing the object to the SDK:
 * a valid report that runs without one vanishes silently.
 */
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Ads.Bridge;

/// <summary>
/// Receives the SDK's reports as its native listener interface, on the SDK's own threads, every argument a
/// string. It parses nothing there: each report is captured whole and queued on the dispatcher, and only on the
/// main thread are the texts turned into the listener's values and the listener called.
/// </summary>
internal sealed class KeshPluginListenerProxy
{
    public const string NATIVE_INTERFACE = "com.orvane.sdk.engine.KeshEnginePluginListener";

    /// <summary>
    /// Read when a queued report runs, not when it arrives, so replacing the listener also
    /// redirects reports already waiting in the queue.
    /// </summary>
    private IKeshListener? _listener;

    public IKeshListener? Listener
    {
        get => _listener;
        set => _listener = value;
    }

#pragma warning disable IDE1006 // the native listener interface calls these by its own names
    public void onLoaded(string placementName, string placementType, string loadedProviderName) =>
        Queue(() =>
        {
            // Checked inside the closure, so the error for a bad type is also logged from the
            // dispatcher's drain and not on the SDK's thread.
            if (TryType("onLoaded", placementType, out var type))
            {
                _listener?.OnLoaded(placementName, type, loadedProviderName);
            }
        });

    public void onFailedToLoad(string placementName, string placementType, string error) =>
        Queue(() =>
        {
            if (TryType("onFailedToLoad", placementType, out var type))
            {
                _listener?.OnFailedToLoad(placementName, type, error);
            }
        });

    public void onFailedToShow(string placementName, string placementType, string error) =>
        Queue(() =>
        {
            if (TryType("onFailedToShow", placementType, out var type))
            {
                _listener?.OnFailedToShow(placementName, type, error);
            }
        });

    public void onOpened(string placementName, string placementType) =>
        Queue(() =>
        {
            if (TryType("onOpened", placementType, out var type))
            {
                _listener?.OnOpened(placementName, type);
            }
        });

    public void onImpression(string placementName, string placementType) =>
        Queue(() =>
        {
            if (TryType("onImpression", placementType, out var type))
            {
                _listener?.OnImpression(placementName, type);
            }
        });

    public void onStatusChange(string placementName, string placementType, string state) =>
        Queue(() =>
        {
            // The type is tested first and && stops there, so a report with both texts wrong logs
            // one error, not two.
            if (TryType("onStatusChange", placementType, out var type) && TryState(state, out var adState))
            {
                _listener?.OnStateChanged(placementName, type, adState);
            }
        });

    public void onClosed(string placementName, string placementType) =>
        Queue(() =>
        {
            if (TryType("onClosed", placementType, out var type))
            {
                _listener?.OnClosed(placementName, type);
            }
        });

    /// <summary>
    /// No ad type comes with this report, so nothing is checked or dropped here. The amount is not
    /// parsed: "1" reaches the listener as the text "1".
    /// </summary>
    public void onRewardedVideoCompleted(string rewardedPlacementId, string rewardItem, string rewardAmount) =>
        Queue(() => _listener?.OnRewardedVideoCompleted(rewardedPlacementId, new Reward(rewardItem, rewardAmount)));

    public void onClicked(string placementName, string placementType) =>
        Queue(() =>
        {
            if (TryType("onClicked", placementType, out var type))
            {
                _listener?.OnClicked(placementName, type);
            }
        });
#pragma warning restore IDE1006

    /// <summary>The type by its value name, exactly as written; numbers and other spellings name no value.</summary>
    public static bool TryParseType(string text, out AdType type)
    {
        // The match is ordinal and case-sensitive: "REWARDED_VIDEO" succeeds, while
        // "rewarded_video" and "1" fall to the default case. Enum.TryParse would accept the
        // number.
        switch (text)
        {
            case nameof(AdType.INTERSTITIAL):
                type = AdType.INTERSTITIAL;
                return true;
            case nameof(AdType.REWARDED_VIDEO):
                type = AdType.REWARDED_VIDEO;
                return true;
            default:
                // An out parameter must be set even on failure; this is just the enum's zero
                // value, so callers may use it only after a true result.
                type = default;
                return false;
        }
    }

    /// <summary>
    /// Follows the same exact-name rule as TryParseType, so "AVAILABLE" parses and "Available" does
    /// not.
    /// </summary>
    public static bool TryParseState(string text, out AdState state)
    {
        switch (text)
        {
            case nameof(AdState.AVAILABLE):
                state = AdState.AVAILABLE;
                return true;
            case nameof(AdState.UNAVAILABLE):
                state = AdState.UNAVAILABLE;
                return true;
            default:
                state = default;
                return false;
        }
    }

    /// <summary>
    /// Wraps TryParseType with logging; the report name serves only to tell in the log which
    /// callback brought the bad text.
    /// </summary>
    private static bool TryType(string report, string text, out AdType type)
    {
        if (TryParseType(text, out type))
        {
            return true;
        }

        EngineLog.Error($"Kesh: the report {report} names no ad type \"{text}\"; it is dropped.");
        return false;
    }

    private static bool TryState(string text, out AdState state)
    {
        if (TryParseState(text, out state))
        {
            return true;
        }

        EngineLog.Error($"Kesh: the report onStatusChange names no ad state \"{text}\"; it is dropped.");
        return false;
    }

    /// <summary>
    /// Instance() runs on the calling thread and throws when no dispatcher is set, so that failure
    /// reaches whoever raised the report; DesktopAdNetwork catches it and logs the report as lost.
    /// </summary>
    private static void Queue(Action report) => MainThreadDispatcher.Instance().Enqueue(report);
}
