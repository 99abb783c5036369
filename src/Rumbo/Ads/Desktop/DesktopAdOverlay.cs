using System.Globalization;
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;

namespace Rumbo.Ads.Desktop;

/// <summary>
/// The desktop network's advert on screen: a full-window cover on a canvas above every other (so above every
/// popup, and no press reaches the game behind it), a short animated placeholder, the countdown to the reward,
/// a close button and a "Learn more" button that reports a click and says what a real advert would do there: it
/// has no advertiser's page to open. The game's sound is muted and its time held still while it shows, as on a
/// phone where the advert takes the whole screen: the money waiting and the boost timers do not run behind it.
/// Escape does not close it. It also owns the network: at quit it takes the network out of the bridge and stops
/// its thread.
/// </summary>
internal sealed class DesktopAdOverlay : Component, Services.Shell.IOverlay
{
    public const int SORT_ORDER = 30000;
    public const string REWARD_EARNED = "Reward earned";
    public const string LEARN_MORE_TEXT = "The advertiser\u2019s page would open here.";
    private const float TURNS_PER_SECOND = 0.5f;

    private readonly string?[] _countdownTexts = new string?[61];
    private DesktopAdvert? _shown;
    private int _shownSeconds = -1;
    private float _volumeBefore = 1f;

    public DesktopAdNetwork? Network { get; set; }

    /// <summary>The cover and everything on it; shown only while an advert is.</summary>
    public Node? Advert { get; set; }

    public Label? Countdown { get; set; }

    public Button? CloseButton { get; set; }

    public Button? LearnMoreButton { get; set; }

    /// <summary>The card "Learn more" opens, over the advert; its own button closes it.</summary>
    public Node? LearnMoreCard { get; set; }

    public Button? LearnMoreCloseButton { get; set; }

    public bool IsLearnMoreShown => LearnMoreCard is { ActiveInHierarchy: true };

    /// <summary>What turns in the middle of the advert.</summary>
    public Image? Look { get; set; }

    /// <summary>Where a look for the placeholder comes from when an advert opens (one of the game's crushables).</summary>
    public Func<Sprite?>? LookSource { get; set; }

    public bool IsShowing => _shown != null;

    bool Services.Shell.IOverlay.IsShown => IsShowing;

    int Services.Shell.IOverlay.Order => SORT_ORDER;

    // The advert is closed by its own button only: a stray Escape must not cost the player the reward.
    void Services.Shell.IOverlay.OnEscape()
    {
    }

    /// <summary>"Reward in 5": the countdown's text for the whole seconds left.</summary>
    public static string CountdownText(int seconds) => "Reward in " + seconds.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        // Made now, so the frames of an advert change the countdown's text without making one.
        for (var i = 1; i < _countdownTexts.Length; i++)
        {
            _countdownTexts[i] = CountdownText(i);
        }

        CloseButton?.OnClick.AddListener(OnClosePressed);
        LearnMoreButton?.OnClick.AddListener(OnLearnMorePressed);
        LearnMoreCloseButton?.OnClick.AddListener(HideLearnMore);
        HideLearnMore();
        Advert?.SetActive(false);
        Services.Shell.Overlays.Of(Host).Add(this);
    }

    protected override void Update()
    {
        var network = Network;
        var advert = network?.Current;
        if (advert != null && advert.IsClosed)
        {
            advert = null;
        }

        if (advert != _shown)
        {
            if (advert == null)
            {
                Hide();
            }
            else
            {
                Show(advert);
            }
        }

        if (_shown != null)
        {
            Animate(_shown, network!.Clock.Now);
        }
    }

    protected override void OnApplicationQuit() => StopNetwork();

    protected override void OnDestroy()
    {
        StopNetwork();
        Services.Shell.Overlays.Of(Host).Remove(this);
        Host.Time.Release(Services.Shell.PauseHolds.ADVERT);
        if (_shown != null)
        {
            AudioListener.Volume = _volumeBefore;
        }
    }

    private void Show(DesktopAdvert advert)
    {
        if (_shown == null)
        {
            _volumeBefore = AudioListener.Volume;
            AudioListener.Volume = 0f;
        }

        Host.Time.Hold(Services.Shell.PauseHolds.ADVERT);

        _shown = advert;
        _shownSeconds = -1;
        if (Look != null && LookSource?.Invoke() is { } look)
        {
            Look.Sprite = look;
        }

        Advert?.SetActive(true);
    }

    private void Hide()
    {
        _shown = null;
        HideLearnMore();
        Advert?.SetActive(false);
        Host.Time.Release(Services.Shell.PauseHolds.ADVERT);
        AudioListener.Volume = _volumeBefore;
    }

    // The look turns about its upright axis, as the narrowing and widening of its picture; the countdown text
    // changes once a second, from texts made once.
    private void Animate(DesktopAdvert advert, double now)
    {
        if (Look != null)
        {
            var angle = (float)((now - advert.StartedAt) * TURNS_PER_SECOND * 2.0 * Math.PI);
            Look.Node.LocalScale = new Vector3(MathF.Max(0.05f, MathF.Abs(MathF.Cos(angle))), 1f, 1f);
        }

        var left = advert.IsRewarded ? 0 : (int)Math.Ceiling(advert.SecondsLeft(now));
        if (left == _shownSeconds || Countdown == null)
        {
            return;
        }

        _shownSeconds = left;
        if (advert.Type != Bridge.AdType.REWARDED_VIDEO)
        {
            Countdown.Text = "";
        }
        else if (left <= 0)
        {
            Countdown.Text = REWARD_EARNED;
        }
        else if (left < _countdownTexts.Length)
        {
            Countdown.Text = _countdownTexts[left]!;
        }
        else
        {
            Countdown.Text = CountdownText(left);
        }
    }

    private void OnClosePressed()
    {
        Network?.Close();
        Hide();
    }

    private void OnLearnMorePressed()
    {
        Network?.Click();
        LearnMoreCard?.SetActive(true);
    }

    private void HideLearnMore() => LearnMoreCard?.SetActive(false);

    private void StopNetwork()
    {
        var network = Network;
        if (network == null)
        {
            return;
        }

        Network = null;
        Bridge.Kesh.Instance.ReleaseSdk(network);
        network.Dispose();
    }
}
