using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Tasks;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Offline;
using Rumbo.Services.Notifications;

namespace Rumbo.Economy;

/// <summary>
/// The player's money. Crushes earn into the waiting balance, which the display counts up to and which moves
/// into the owned balance when the player collects; purchases and rewards change the owned balance. Every
/// change of the owned balance is announced through <see cref="CurrencyChanged"/>. Once a game second the stages
/// not being played pay their income into the waiting balance.
/// </summary>
public class EconomyManager : InjectBehaviour
{
    /// <summary>The running wallet, set when it starts.</summary>
    public static EconomyManager? instance;

    private static readonly WaitForSeconds ONE_SECOND = new(1f);
    private const float COIN_SOUND_DELAY_SECONDS = 0.1f;

    // The slack of the engine's own waits: a sound due after a number of real seconds plays in the frame where a
    // wait of those seconds would end.
    private const double COIN_SOUND_SLACK = 1e-9;

    private readonly List<CurrencyCount> _currencyRoutines = new(8);
    private float _timeToAddVirtualCurrency = 0.5f;
    private EconomyData _economyData = new(new List<PlayerLevel>());
    private int _maxUpgardeLevel = 150;
    private OfflineManager? _offlineManager;
    private float _visualCurrencyToCollect;
    private string? _notifiedDayOfEarnings;
    private FrameTask? _countingTask;
    private readonly Queue<double> _coinSoundsDue = new(8);
    private FrameTask? _coinSoundTask;
    private int _collections;

    /// <summary>Raised with the new owned balance whenever the view is refreshed.</summary>
    public static event Action<double>? CurrencyChanged;

    /// <summary>Drops every listener of the static events; part of <see cref="Infrastructure.Boot.ProcessState.Reset"/>.</summary>
    internal static void ClearStaticListeners() => CurrencyChanged = null;

    public EconomyData Data
    {
        get => _economyData;
        set => _economyData = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The highest level a product can reach.</summary>
    public int MaxUpgradeLevel
    {
        get => _maxUpgardeLevel;
        set => _maxUpgardeLevel = value;
    }

    /// <summary>Game seconds the waiting figure takes to count up to a new earning.</summary>
    public float TimeToAddVirtualCurrency
    {
        get => _timeToAddVirtualCurrency;
        set => _timeToAddVirtualCurrency = value;
    }

    public OfflineManager? OfflineManager
    {
        get => _offlineManager;
        set => _offlineManager = value;
    }

    /// <summary>The one coin sound of every animated earning.</summary>
    public AudioSource? CoinAudioSource { get; set; }

    /// <summary>The waiting amount as displayed; it trails the stored one while counting routines run.</summary>
    public float VisualCurrencyToCollect => _visualCurrencyToCollect;

    /// <summary>Counting routines still running: one per earning until it has been shown whole.</summary>
    public int RunningCountingRoutines => _currencyRoutines.Count;

    [Inject]
    protected DAL DAL { get; set; } = null!;

    [Inject]
    protected Rumbo.Panels.UI UI { get; set; } = null!;

    [Inject]
    protected IndicatorManager IndicatorManager { get; set; } = null!;

    [Inject]
    protected DISignal OnCollectClicked { get; set; } = null!;

    private GameState State => DAL.GameState;

    /// <summary>Shows the stored waiting balance; the game controller calls it first when the game loads.</summary>
    public void Initialize()
    {
        _visualCurrencyToCollect = State.CurrencyToClaim;
        UpdateCurrencyView();
    }

    public bool CanAfford(double price) => price <= State.CurrencyOwned;

    /// <summary>Credits an earning to the waiting balance, counting the display up to it.</summary>
    public void AddCurrencyToCollect(float addedCurrency, bool animateCountFromTire)
    {
        State.CurrencyToClaim += MathF.Ceiling(addedCurrency);
        if (animateCountFromTire)
        {
            IndicatorManager?.ShowIndicator(addedCurrency);
            QueueCoinSound();
        }

        if (animateCountFromTire)
        {
            UI?.TopPanel?.WalletInfo?.EnhanceCollectionText();
        }

        // Its first step runs now; the following ones run once a frame with the others.
        var count = new CurrencyCount(addedCurrency, Time.FrameCount);
        if (StepCount(ref count))
        {
            _currencyRoutines.Add(count);
            EnsureCounting();
        }
    }

    /// <summary>Purchases pay with a negative delta, rewards credit with a positive one; zero does nothing.</summary>
    public void AddCurrencyOwnedDelta(double deltaCurrency)
    {
        if (deltaCurrency > 0)
        {
            AddCurrencyOwned(deltaCurrency);
        }
        else if (deltaCurrency < 0)
        {
            SubtractCurrencyOwned(-deltaCurrency);
        }
    }

    public void AddCurrencyOwned(double addedCurrency)
    {
        State.CurrencyOwned += addedCurrency;
        UpdateCurrencyView();
    }

    /// <summary>There is no floor: callers check <see cref="CanAfford"/> first.</summary>
    public void SubtractCurrencyOwned(double removedCurrency)
    {
        State.CurrencyOwned -= removedCurrency;
        UpdateCurrencyView();
    }

    /// <summary>
    /// Moves the whole waiting balance into the owned one. The display stops counting at once: the collected
    /// earnings are no longer waiting, so nothing is left to count up to.
    /// </summary>
    public void CollectCurrency()
    {
        _currencyRoutines.Clear();
        _collections++;
        State.CurrencyOwned += State.CurrencyToClaim;
        State.CurrencyToClaim = 0f;
        _visualCurrencyToCollect = 0f;
        UpdateCurrencyView();
        DAL.SaveSoon();
    }

    public void UpdateCurrencyView()
    {
        CurrencyChanged?.Invoke(State.CurrencyOwned);
        var wallet = UI?.TopPanel?.WalletInfo;
        if (wallet != null)
        {
            wallet.SetCurrencyOwned(State.CurrencyOwned);
            wallet.SetCurrencyToCollect(_visualCurrencyToCollect);
        }
    }

    protected override void Start()
    {
        instance = this;
        OnCollectClicked?.AddListener(CollectCurrency);
        StartTask(OtherCarsGainLoop());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CurrencyChanged = null;
        OnCollectClicked?.RemoveListener(CollectCurrency);
        StopAllTasks();
        _currencyRoutines.Clear();
        _coinSoundsDue.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void EnsureCounting()
    {
        if (_countingTask is not { IsRunning: true })
        {
            _countingTask = StartTask(CountCurrencies());
        }
    }

    // Every earning's counting routine, one step of each per frame in the order they began. One task for them all,
    // where a task per earning would allocate at every crush and at every second of passive income.
    private IEnumerator CountCurrencies()
    {
        while (true)
        {
            yield return null;
            var frame = Time.FrameCount;
            var collections = _collections;
            var i = 0;
            while (i < _currencyRoutines.Count)
            {
                var count = _currencyRoutines[i];
                // An earning credited in this frame has had its first step already.
                if (count.StartFrame == frame)
                {
                    i++;
                    continue;
                }

                var goesOn = StepCount(ref count);
                // A listener of the refreshed view may have collected, which ends every routine.
                if (collections != _collections)
                {
                    break;
                }

                if (goesOn)
                {
                    _currencyRoutines[i] = count;
                    i++;
                    continue;
                }

                _currencyRoutines.RemoveAt(i);
                OnCountingDone();
            }
        }
    }

    // Each routine shows only its own share, so several running at once add up on the display; the last one to
    // end snaps the display to the stored balance, which the rounding up of every earning keeps a little ahead.
    // Answers whether the routine goes on: it ends one frame after its whole amount was shown.
    private bool StepCount(ref CurrencyCount count)
    {
        if (count.IsShown)
        {
            return false;
        }

        if (count.HasStepped)
        {
            count.Elapsed += Time.DeltaTime;
        }

        count.HasStepped = true;
        var duration = _timeToAddVirtualCurrency;
        if (count.Elapsed < duration)
        {
            var next = MathF.Ceiling(count.Amount * count.Elapsed / duration);
            _visualCurrencyToCollect += next - count.Shown;
            count.Shown = next;
        }
        else
        {
            _visualCurrencyToCollect += count.Amount - count.Shown;
            count.IsShown = true;
        }

        UpdateCurrencyView();
        return true;
    }

    private void OnCountingDone()
    {
        if (_currencyRoutines.Count == 0)
        {
            _visualCurrencyToCollect = State.CurrencyToClaim;
            UpdateCurrencyView();
        }
    }

    // Every animated earning plays the coin a tenth of a real second later. One task for all of them, as for the
    // counting: late in the game a score of crushes a second would otherwise start (and allocate) a task each.
    private void QueueCoinSound()
    {
        _coinSoundsDue.Enqueue(Host.Time.RealTimeAsDouble + COIN_SOUND_DELAY_SECONDS - COIN_SOUND_SLACK);
        if (_coinSoundTask is not { IsRunning: true })
        {
            _coinSoundTask = StartTask(PlayCoinSounds());
        }
    }

    // Quick crushes restart the one coin sound instead of piling voices on each other.
    private IEnumerator PlayCoinSounds()
    {
        while (true)
        {
            yield return null;
            var now = Host.Time.RealTimeAsDouble;
            while (_coinSoundsDue.Count > 0 && now >= _coinSoundsDue.Peek())
            {
                _coinSoundsDue.Dequeue();
                CoinAudioSource?.Play();
            }
        }
    }

    private IEnumerator OtherCarsGainLoop()
    {
        while (true)
        {
            yield return ONE_SECOND;
            var amount = DAL.GetTotalRevenueExceptCurrentStage();
            if ((float)amount != 0f)
            {
                AddCurrencyToCollect((float)amount, false);
            }

            if (_offlineManager != null)
            {
                // The notification's text is built anew on every call; a day's earnings that did not move keep it.
                var dayOfEarnings = _offlineManager.GetDayOfEarnings();
                if (!string.Equals(dayOfEarnings, _notifiedDayOfEarnings, StringComparison.Ordinal))
                {
                    _notifiedDayOfEarnings = dayOfEarnings;
                    NotificationManager.SetOfflineEarningsNotification(dayOfEarnings);
                }
            }
        }
    }

    /// <summary>One earning's counting routine: its amount, its own elapsed time and the share shown so far.</summary>
    private struct CurrencyCount(float amount, int startFrame)
    {
        public readonly float Amount = amount;
        public readonly int StartFrame = startFrame;
        public float Elapsed;
        public float Shown;
        public bool HasStepped;
        public bool IsShown;
    }
}
