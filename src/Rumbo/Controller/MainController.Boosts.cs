/*
 * Handles the boosters panel's four buttons from press to running boost. A click handler passes
 * its labels and a completion callback to RequestBoost, which either refuses or asks the ads
 * manager for a video. When the callback later reports success, it hands the matching flag and
 * start time in the shared boosts state to Grant. Nothing here ends a boost.
 */
using Rumbo.Ads;
using Rumbo.Engine.Diagnostics;
using Rumbo.Interface;
using Rumbo.Services.Analytics;
using Rumbo.TesselTools;
using Rumbo.Timing;

namespace Rumbo.Controller;

// Boosts granted by rewarded videos. Speed, cash and level boosts exclude one another; the offline boost does not.
public sealed partial class MainController
{
    private const float NO_VIDEOS_SECONDS = 2.4f;

    /// <summary>
    /// Each callback is created on the first press of its button and then reused, so later presses
    /// pass the same delegate instance.
    /// </summary>
    private Action<bool>? _onSpeedBoostCompleted;
    private Action<bool>? _onCashBoostCompleted;
    private Action<bool>? _onLevelBoostCompleted;
    private Action<bool>? _onOfflineBoostCompleted;

    public void OnSpeedBoostClicked()
    {
        _onSpeedBoostCompleted ??= OnRVSpeedBoostCompleted;
        RequestBoost(blockedByOthers: true, "Boost speed", PlacementID.BoostSpeed, _onSpeedBoostCompleted);
    }

    public void OnCashBoostClicked()
    {
        _onCashBoostCompleted ??= OnRVCashBoostCompleted;
        RequestBoost(blockedByOthers: true, "Boost x2 earnings", PlacementID.BoostEarnings, _onCashBoostCompleted);
    }

    public void OnLevelBoostClicked()
    {
        _onLevelBoostCompleted ??= OnRVLevelBoostCompleted;
        RequestBoost(blockedByOthers: true, "Boost x2 XP", PlacementID.BoostXP, _onLevelBoostCompleted);
    }

    public void OnIdleBoostClicked()
    {
        _onOfflineBoostCompleted ??= OnRVOfflineBoostCompleted;
        RequestBoost(blockedByOthers: false, "Boost x2 Offline earnings", PlacementID.BoostOffline, _onOfflineBoostCompleted);
    }

    public void OnRVSpeedBoostCompleted(bool success)
    {
        // A video reported as unsuccessful, or a missing boosts model, leaves the state untouched.
        // The state is a reference type, so writing through this local changes the model itself.
        if (success && BoostsModel?.State is { } state)
        {
            Grant(ref state.IsSpeedBoosted, ref state.SpeedBoostTime);
        }
    }

    public void OnRVCashBoostCompleted(bool success)
    {
        if (success && BoostsModel?.State is { } state)
        {
            Grant(ref state.IsCashBoosted, ref state.CashBoostTime);
        }
    }

    public void OnRVLevelBoostCompleted(bool success)
    {
        if (success && BoostsModel?.State is { } state)
        {
            Grant(ref state.IsLevelBoosted, ref state.LevelBoostTime);
        }
    }

    public void OnRVOfflineBoostCompleted(bool success)
    {
        if (success && BoostsModel?.State is { } state)
        {
            Grant(ref state.IsIdleGainBoosted, ref state.IdleGainTime);
        }
    }

    /// <summary>Starts a boost now; the boosters panel's refresh starts its countdown, which ends it.</summary>
    private void Grant(ref bool isBoosted, ref long startTime)
    {
        isBoosted = true;
        // The start comes from DeviceClock, which a headless autoplay run redirects to its own
        // clock, so the boost's length is measured in game time there.
        startTime = DeviceClock.NowFileTime;
        UI?.BottomPanel.BoostsGroup.Refresh();
    }

    private void RequestBoost(bool blockedByOthers, string trigger, string placement, Action<bool> completion)
    {
        // IsBoostActive also counts the boost being asked for, so pressing speed while speed runs
        // is refused. The offline request skips this check, and a repeated grant moves its start
        // time to now.
        if (blockedByOthers && IsBoostActive())
        {
            return;
        }

        if (!AdsManager.IsRVAvailable)
        {
            MonoSingleton<MessagePrompter>.instance?.ShowMessage(MessageType.NoVideos, NO_VIDEOS_SECONDS);
            return;
        }

        var ads = AdsManager.instance;
        if (ads == null)
        {
            EngineLog.Warning("No ads manager to show the video for " + placement);
            return;
        }

        AnalyticsManager.SetLastRVTrigger(trigger);
        ads.ShowRV(completion, placement);
    }
}
