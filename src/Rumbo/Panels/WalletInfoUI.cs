using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.World;

namespace Rumbo.Panels;

/// <summary>
/// The wallet on the top panel: the money owned, the money waiting to be collected and the collect button
/// that opens the collect popup. The popup shows the waiting amount as displayed, which may trail the stored one
/// while the wallet counts up; what is collected is always the stored amount times the multiplier.
/// </summary>
public class WalletInfoUI : InjectConsumer
{
    public const string ENHANCE = "Enhance";

    /// <summary>The id of the "Enhance" trigger of the waiting amount's animation.</summary>
    public static readonly int EnhanceTrigger = UiAnimator.StringToHash(ENHANCE);

    private double _coinsToCollect;
    private double _shownOwned = double.NaN;
    private double _shownToCollect = double.NaN;
    private CollectPopup? _subscribedPopup;

    public Label? CurrencyOwnedLabel { get; set; }

    public Label? CurrencyToCollectLabel { get; set; }

    /// <summary>The collect popup's copy of the waiting amount.</summary>
    public Label? CurrencyToCollectOnPopup { get; set; }

    public Button? CollectButton { get; set; }

    public UiAnimator? CollectionEnhanceAnimator { get; set; }

    public HitScaler? CollectBtnHitScaler { get; set; }

    /// <summary>Played when an animated earning starts.</summary>
    public UiParticles? CoinParticles { get; set; }

    /// <summary>Played on collection, more of them for more money.</summary>
    public UiParticles? CollectedParticles { get; set; }

    public CollectPopup? CollectPopup { get; set; }

    public AudioSource? CoinsAudioSource { get; set; }

    /// <summary>The waiting amount as last displayed; it can trail the stored one while the wallet counts up.</summary>
    public double CoinsToCollect => _coinsToCollect;

    /// <summary>How many animated earnings have started their "Enhance" effect.</summary>
    public int EnhanceCount { get; private set; }

    [Inject]
    protected DISignal OnCollectClicked { get; set; } = null!;

    public void SetCurrencyOwned(double currency)
    {
        // The wallet refreshes every frame while it counts; a figure that did not move keeps its text.
        if (currency == _shownOwned)
        {
            return;
        }

        _shownOwned = currency;
        MoneyText.Show(CurrencyOwnedLabel, currency);
    }

    public void SetCurrencyToCollect(double currency)
    {
        _coinsToCollect = currency;
        if (currency == _shownToCollect)
        {
            return;
        }

        _shownToCollect = currency;
        MoneyText.Show(CurrencyToCollectLabel, currency);
        MoneyText.Show(CurrencyToCollectOnPopup, currency);
    }

    /// <summary>Called when an animated earning starts counting up.</summary>
    public void EnhanceCollectionText()
    {
        EnhanceCount++;
        CollectionEnhanceAnimator?.SetTrigger(EnhanceTrigger);
        CollectBtnHitScaler?.Hit();
        CoinParticles?.Play();
    }

    /// <summary>The collect button's action: opens the popup when money waits.</summary>
    public void ShowPopup()
    {
        var state = DAL.instance?.GameState;
        if (state == null || state.CurrencyToClaim == 0)
        {
            return;
        }

        CollectPopup?.Show(_coinsToCollect);
    }

    /// <summary>Multiplies the waiting money and has the wallet move it into the owned balance.</summary>
    public void Collected(int multiplier)
    {
        var state = DAL.instance?.GameState;
        if (state == null)
        {
            return;
        }

        state.CurrencyToClaim *= multiplier;
        if (CollectedParticles != null)
        {
            CollectedParticles.RateOverTime = CollectedParticleRate(state.CurrencyToClaim);
            CollectedParticles.Play();
        }

        OnCollectClicked?.Invoke();
        CoinsAudioSource?.Play();
    }

    /// <summary>Particles per second for a collection: more for more money, between 9 and 201.</summary>
    public static float CollectedParticleRate(float collected) =>
        MathF.Round(Math.Clamp(MathF.Pow(collected, 0.4f), 8f, 200f) + 1f, MidpointRounding.ToEven);

    protected override void Start()
    {
        CollectButton?.OnClick.AddListener(ShowPopup);
        _subscribedPopup = CollectPopup;
        if (_subscribedPopup != null)
        {
            _subscribedPopup.Collected += Collected;
        }
    }

    protected override void OnDestroy()
    {
        CollectButton?.OnClick.RemoveListener(ShowPopup);
        if (_subscribedPopup != null)
        {
            _subscribedPopup.Collected -= Collected;
            _subscribedPopup = null;
        }
    }
}
