using System.Collections;
using Rumbo.Ads;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Services.Analytics;
using Rumbo.Timing;

namespace Rumbo.Offline;

/// <summary>
/// Pays for the time away. When the player comes back after more than a minute, the income per second of the
/// stages is turned into an amount that counts up in a popup; the player takes it (twice while the offline boost
/// runs) or watches a video for three times the amount. An amount once shown is never lost: a second bonus
/// while the popup is open adds to it, and pausing or quitting with the popup open collects it first.
/// </summary>
public class OfflineManager : Component
{
    public const string OFFLINE_EARNINGS_TRIGGER = "Offline earnings";
    public const string RV_TRIGGER = "Offline earnings popup";
    public const string RV_PLACEMENT = PlacementID.OfflineEarnings;

    private const int MIN_SECONDS_AWAY = 60;
    private const float COUNT_UP_SECONDS = 2.5f;
    private const float NO_VIDEOS_SECONDS = 2.4f;
    private const float START_DELAY_SECONDS = 1f;

    // A resume this soon after launch is the launch itself; the delayed call at start pays for it.
    private const float RESUME_GRACE_SECONDS = 5f;
    private const int SECONDS_PER_DAY = 86400;

    private static readonly WaitForRealSeconds START_DELAY = new(START_DELAY_SECONDS);

    private string _closeReason = "None";
    private double _gain;
    private float _finalGain;

    // What a pause or quit already paid of the open popup while a video was on its way.
    private float _alreadyCredited;
    private bool _isRVPending;
    private double _shownAmount;
    private TweenHandle _countUp;
    private double _dayOfEarningsAmount = double.NaN;
    private string _dayOfEarningsText = "";

    public Node? PopupContainer { get; set; }

    public Label? CoinAmountText { get; set; }

    public Button? RVButton { get; set; }

    public Button? CollectButton { get; set; }

    public DAL? Dal { get; set; }

    /// <summary>Played when the money is taken.</summary>
    public ParticleSystem? CollectParticles { get; set; }

    public AudioSource? CoinsAudioSource { get; set; }

    public double Gain => _gain;

    public float FinalGain => _finalGain;

    public string CloseReason => _closeReason;

    public bool IsPopupOpen => PopupContainer is { ActiveSelf: true };

    /// <summary>The amount the popup shows at this moment of its count-up.</summary>
    public double ShownAmount => _shownAmount;

    /// <summary>
    /// The offline amount for a time away: the income per second times a number of seconds that grows with
    /// the logarithm of the time, at least 40 and at most 6000.
    /// </summary>
    public double CalculateGainForTime(int seconds)
    {
        var t = (float)seconds;
        var a = MathF.Pow(t, 0.273f);
        var b = (0.5f * a) - 0.4f;
        var c = MathF.Log(b, 2.7182817f);
        var d = MathF.Pow(c, 2.5f);
        var f = Math.Clamp(565f * d, 40f, 6000f);
        return (Dal?.GetTotalRevenuePerSec() ?? 0.0) * f;
    }

    /// <summary>The formatted amount for one day away, which the one-day notification announces.</summary>
    /// <remarks>
    /// The wallet asks every second and the amount moves only with a purchase, so the text is made only for a new
    /// amount; an unchanged amount answers the same string.
    /// </remarks>
    public string GetDayOfEarnings()
    {
        var amount = CalculateGainForTime(SECONDS_PER_DAY);
        if (!amount.Equals(_dayOfEarningsAmount))
        {
            _dayOfEarningsAmount = amount;
            _dayOfEarningsText = EconomyUtils.BigNumberToString(amount);
        }

        return _dayOfEarningsText;
    }

    /// <summary>Measures the time away and, after more than a minute with an income, opens the popup.</summary>
    public void GiveBonus()
    {
        var state = Dal?.GameState;
        if (state is null)
        {
            return;
        }

        // A player who has never left has no time away: without this, a new game's zero stamp (the year 1601)
        // would pay the full cap of offline income as soon as the first product is owned.
        // The stamp reaches the store with the next save; saving now would mark a brand-new game as revisited.
        if (state.LogoutTime <= 0)
        {
            state.LogoutTime = DeviceClock.ToFileTime(DeviceClock.Now);
            return;
        }

        var seconds = DeviceClock.SecondsSince(state.LogoutTime);
        if (seconds <= MIN_SECONDS_AWAY)
        {
            return;
        }

        var gain = CalculateGainForTime(seconds);
        var finalGain = (float)gain * (IsIdleGainBoosted(state) ? 2f : 1f);
        if (gain == 0)
        {
            return;
        }

        if (IsPopupOpen)
        {
            _gain += gain;
            _finalGain += finalGain;
            AnimateAmounts((float)_shownAmount, (float)_gain, COUNT_UP_SECONDS);
        }
        else
        {
            _gain = gain;
            _finalGain = finalGain;
            _alreadyCredited = 0f;
            _isRVPending = false;
            AnimateAmounts(0f, (float)_gain, COUNT_UP_SECONDS);
        }

        PopupContainer?.SetActive(true);
        Dal!.SetLogoutTime(DeviceClock.Now);
        EngineLog.Info($"Offline earnings offered for {seconds} s away: {gain.ToString("0", System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>Counts the popup's amount up on real time, fast at first and slowing towards the end.</summary>
    public void AnimateAmounts(float from, float to, float duration)
    {
        _countUp.Kill();
        ShowAmount(from);
        _countUp = Tween.Value(0f, 1f, duration, value => ShowAmount(from + ((to - from) * value)))
            .SetEase(Ease.OutCirc)
            .SetRealTime()
            .SetTarget(PopupContainer);
    }

    public void OnCollectClicked()
    {
        _closeReason = "None";
        ClosePopup();
    }

    public void OnRVClicked()
    {
        if (!AdsManager.IsRVAvailable)
        {
            MessagePrompter.instance?.ShowMessage(MessageType.NoVideos, NO_VIDEOS_SECONDS);
            return;
        }

        AnalyticsManager.SetLastRVTrigger(RV_TRIGGER);
        _isRVPending = true;
        AdsManager.instance?.ShowRV(OnRVCompleted, RV_PLACEMENT);
    }

    /// <summary>The video was watched to the end: three times the base amount, boost or not.</summary>
    public void OnRVCompleted(bool success)
    {
        if (!success || !IsPopupOpen)
        {
            return;
        }

        _finalGain = (float)_gain * 3f;
        _closeReason = "RV";
        ClosePopup();
    }

    /// <summary>Credits what the popup still owes straight into the owned money and hides it.</summary>
    public void ClosePopup()
    {
        var credit = _finalGain - _alreadyCredited;
        _alreadyCredited = 0f;
        _isRVPending = false;
        _countUp.Kill();
        EconomyManager.instance?.AddCurrencyOwnedDelta(credit);
        CollectParticles?.Play();
        PopupContainer?.SetActive(false);
        CoinsAudioSource?.Play();
    }

    protected override void Start()
    {
        RVButton?.OnClick.AddListener(OnRVClicked);
        CollectButton?.OnClick.AddListener(OnCollectClicked);
        AnalyticsManager.SendPopupOpenedEvent(OFFLINE_EARNINGS_TRIGGER, false);
        StartTask(GiveBonusAfterStart());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SecureShownAmount();
            Dal?.SetLogoutTime(DeviceClock.Now);
        }
        else if (Time.RealTime > RESUME_GRACE_SECONDS)
        {
            GiveBonus();
        }
    }

    protected override void OnApplicationQuit()
    {
        SecureShownAmount();
        Dal?.SetLogoutTime(DeviceClock.Now);
        Dal?.SaveGame();
    }

    protected override void OnDestroy()
    {
        RVButton?.OnClick.RemoveListener(OnRVClicked);
        CollectButton?.OnClick.RemoveListener(OnCollectClicked);
        _countUp.Kill();
    }

    private static bool IsIdleGainBoosted(GameState state) =>
        state.StageIndex >= 0 && state.StageIndex < state.Stages.Count && state.Stages[state.StageIndex].Boosts.IsIdleGainBoosted;

    // Going away with the popup open must not cost the amount it shows: it is collected plainly before the
    // save. A video on its way (it is often what paused the game) may still triple it, so the popup then stays
    // open and its close pays only the rest.
    private void SecureShownAmount()
    {
        if (!IsPopupOpen)
        {
            return;
        }

        if (_isRVPending)
        {
            var credit = _finalGain - _alreadyCredited;
            _alreadyCredited = _finalGain;
            EconomyManager.instance?.AddCurrencyOwnedDelta(credit);
            return;
        }

        OnCollectClicked();
    }

    private void ShowAmount(float amount)
    {
        _shownAmount = amount;
        if (CoinAmountText != null)
        {
            CoinAmountText.Text = EconomyUtils.BigNumberToString(amount);
        }
    }

    private IEnumerator GiveBonusAfterStart()
    {
        yield return START_DELAY;
        GiveBonus();
    }
}
