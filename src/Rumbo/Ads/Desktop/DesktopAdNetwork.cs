using System.Globalization;
using Rumbo.Ads.Bridge;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Timing;
using Rumbo.Services.Configuration;

namespace Rumbo.Ads.Desktop;

/// <summary>
/// The ad network of the desktop, in place of the native mediation SDK. It behaves like one: after "init" it
/// loads rewarded videos by itself, it loads interstitials when asked, and it tells the game everything as the
/// native SDK would, as string reports into the listener proxy, always from its own worker thread, so every
/// report crosses the bridge and the dispatcher exactly as the native ones do. Time is the injected clock's.
/// The game calls it from the main thread; <see cref="Dispose"/> stops and joins the worker.
/// </summary>
internal sealed class DesktopAdNetwork : IKeshSdk, IDisposable
{
    public const string NETWORK_NAME = "RumboDesktop";
    public const string NO_FILL = "No fill";
    public const string REWARD_ITEM = "Boost";
    public const string REWARD_AMOUNT = "1";
    private const string REWARDED = nameof(AdType.REWARDED_VIDEO);
    private const string INTERSTITIAL = nameof(AdType.INTERSTITIAL);

    // How often the worker looks at the clock when nothing wakes it; short, so a fast headless run is never
    // more than a few frames behind a due load or reward.
    private const int POLL_MILLISECONDS = 1;
    private const int JOIN_MILLISECONDS = 5000;

    // How long a frame waits at most for the worker to catch up with the clock.
    private const int CATCH_UP_MILLISECONDS = 1000;

    private readonly object _gate = new();
    private readonly Queue<Command> _commands = new();
    private readonly IClock _clock;
    private readonly Random _random;
    private readonly double _fillRate;
    private readonly double _loadDelay;
    private readonly double _videoSeconds;
    private Thread? _worker;
    private bool _stopping;
    private bool _disposed;
    private long _posted;
    private long _done;
    private double _tickedTo = double.NegativeInfinity;
    private double _nextDueAt = double.PositiveInfinity;

    // Worker-owned state.
    private KeshPluginListenerProxy? _proxy;
    private double _rewardedDueAt = double.NaN;
    private bool _rewardedLoaded;
    private double _interstitialDueAt = double.NaN;
    private volatile bool _interstitialLoaded;
    private volatile DesktopAdvert? _current;

    public DesktopAdNetwork(AdsSettings settings, IClock clock, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _random = random ?? new Random();
        _fillRate = double.IsFinite(settings.FillRate) ? Math.Clamp(settings.FillRate, 0.0, 1.0) : 0.0;
        _loadDelay = double.IsFinite(settings.LoadDelaySeconds) ? Math.Max(0.0, settings.LoadDelaySeconds) : 0.0;
        _videoSeconds = double.IsFinite(settings.VideoSeconds) ? Math.Max(0.0, settings.VideoSeconds) : 0.0;
    }

    /// <summary>Without a window nobody presses close: an advert then completes and closes by itself.</summary>
    public bool ClosesByItself { get; set; }

    /// <summary>The advert on show, if any; the overlay draws it.</summary>
    public DesktopAdvert? Current => _current;

    public IClock Clock => _clock;

    /// <summary>Whether the worker thread is running.</summary>
    public bool IsRunning => _worker is { IsAlive: true };

    /// <summary>
    /// Waits, on the main thread, until the worker has acted on every call made so far and on the clock up to
    /// <paramref name="now"/>, so each report is queued by the frame in which it falls due, however the threads are
    /// scheduled: a run on a virtual clock plays the same adverts at the same frames every time. A frame with
    /// nothing due and nothing asked returns at once, without taking the lock.
    /// </summary>
    public void CatchUp(double now)
    {
        if (Volatile.Read(ref _posted) == Volatile.Read(ref _done) && now < Volatile.Read(ref _nextDueAt))
        {
            return;
        }

        var deadline = Environment.TickCount64 + CATCH_UP_MILLISECONDS;
        lock (_gate)
        {
            while (_worker is { IsAlive: true } && !_stopping && (_done != _posted || _tickedTo < now))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    EngineLog.Warning("DesktopAdNetwork: the worker is behind the clock; its reports come a frame late.");
                    return;
                }

                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
        }
    }

    /// <summary>Told on the worker thread just before each report goes into the proxy: its name and the thread.</summary>
    public event Action<string, int>? Reporting;

    public void Initialize(string appId, IKeshListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var proxy = new KeshPluginListenerProxy { Listener = listener };
        Post(new Command(CommandKind.Init, null, proxy, _clock.Now));
        lock (_gate)
        {
            if (_worker != null || _disposed)
            {
                return;
            }

            _worker = new Thread(Work) { IsBackground = true, Name = "Desktop ad network" };
            _worker.Start();
        }
    }

    public void SetPrivacyConsent(PrivacyConsent consent)
    {
    }

    public void SetPrivacyConsent(PrivacyConsent consent, AdNetworkType network)
    {
    }

    public void SetUserId(string userId)
    {
    }

    /// <summary>Interstitials load under the default interstitial's name, whatever placement asked.</summary>
    public void LoadInterstitial(string placementName) => Post(new Command(CommandKind.LoadInterstitial, placementName, null, _clock.Now));

    /// <summary>Rewarded videos load by themselves after "init"; an extra ask changes nothing.</summary>
    public void LoadRewardedVideo(string placementName)
    {
    }

    /// <summary>Any placement may show the loaded interstitial.</summary>
    public bool IsInterstitialReady(string placementName) => _interstitialLoaded && _current == null;

    public bool IsRewardedVideoReady(string placementName) => Volatile.Read(ref _rewardedLoaded) && _current == null;

    public void ShowInterstitial(string placementName) => Post(new Command(CommandKind.ShowInterstitial, placementName, null, _clock.Now));

    public void ShowRewardedVideo(string placementName) => Post(new Command(CommandKind.ShowRewarded, placementName, null, _clock.Now));

    public void SetCustomProperty(string name, string value)
    {
    }

    public void SetServerCallbackData(string data)
    {
    }

    public void SetUserUnderAgeOfConsent(bool isUnderAge)
    {
    }

    public void SetDebugLogEnabled(bool isDebugLogEnabled)
    {
    }

    public void TestIntegration() => EngineLog.Info("DesktopAdNetwork: integration fine; fill rate " +
        _fillRate.ToString(CultureInfo.InvariantCulture) + ", load delay " + _loadDelay.ToString(CultureInfo.InvariantCulture) + " s");

    public string GetKeshSdkVersion() => "D" + VersionInfo.VERSION_CODE.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player closed the advert (early closing earns nothing).</summary>
    public void Close()
    {
        var advert = _current;
        if (advert == null)
        {
            return;
        }

        advert.CloseAsked = true;
        Post(new Command(CommandKind.Close, null, null, _clock.Now));
    }

    /// <summary>The player pressed the advert's "Learn more".</summary>
    public void Click() => Post(new Command(CommandKind.Click, null, null, _clock.Now));

    /// <summary>Stops the worker and waits for it; nothing is reported after this returns.</summary>
    public void Dispose()
    {
        Thread? worker;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stopping = true;
            worker = _worker;
            Monitor.PulseAll(_gate);
        }

        if (worker != null && worker != Thread.CurrentThread && !worker.Join(JOIN_MILLISECONDS))
        {
            EngineLog.Error("DesktopAdNetwork: the worker did not stop within " + JOIN_MILLISECONDS + " ms");
        }
    }

    private void Post(Command command)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _commands.Enqueue(command);
            _posted++;
            Monitor.PulseAll(_gate);
        }
    }

    private void Work()
    {
        try
        {
            while (true)
            {
                Command? command = null;
                lock (_gate)
                {
                    if (_stopping)
                    {
                        return;
                    }

                    if (_commands.Count > 0)
                    {
                        command = _commands.Dequeue();
                    }
                }

                if (command != null)
                {
                    Run(command);
                    lock (_gate)
                    {
                        _done++;
                        Monitor.PulseAll(_gate);
                    }

                    continue;
                }

                var now = _clock.Now;
                Tick(now);
                lock (_gate)
                {
                    _tickedTo = now;
                    Volatile.Write(ref _nextDueAt, NextDueAt());
                    Monitor.PulseAll(_gate);
                    if (!_stopping && _commands.Count == 0)
                    {
                        Monitor.Wait(_gate, POLL_MILLISECONDS);
                    }
                }
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("DesktopAdNetwork: the worker stopped on an error: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Run(Command command)
    {
        var now = command.At;
        switch (command.Kind)
        {
            case CommandKind.Init:
                _proxy = command.Proxy;
                if (!_rewardedLoaded && double.IsNaN(_rewardedDueAt))
                {
                    _rewardedDueAt = now + _loadDelay;
                }

                break;
            case CommandKind.LoadInterstitial:
                if (!_interstitialLoaded && double.IsNaN(_interstitialDueAt))
                {
                    _interstitialDueAt = now + _loadDelay;
                }

                break;
            case CommandKind.ShowRewarded:
                ShowRewarded(command.Placement!, now);
                break;
            case CommandKind.ShowInterstitial:
                ShowInterstitial(command.Placement!, now);
                break;
            case CommandKind.Close:
                if (_current is { } shown)
                {
                    Finish(shown, now);
                }

                break;
            case CommandKind.Click:
                if (_current is { } clicked)
                {
                    Report("onClicked", p => p.onClicked(clicked.PlacementName, TypeText(clicked.Type)));
                }

                break;
        }
    }

    private void ShowRewarded(string placement, double now)
    {
        if (!_rewardedLoaded || _current != null)
        {
            Report("onFailedToShow", p => p.onFailedToShow(placement, REWARDED, _current != null ? "Another advert is on show" : "Nothing loaded"));
            return;
        }

        Volatile.Write(ref _rewardedLoaded, false);
        _current = new DesktopAdvert(placement, AdType.REWARDED_VIDEO, now, _videoSeconds);
        Report("onStatusChange", p => p.onStatusChange(placement, REWARDED, nameof(AdState.UNAVAILABLE)));
        Report("onOpened", p => p.onOpened(placement, REWARDED));
        Report("onImpression", p => p.onImpression(placement, REWARDED));
    }

    private void ShowInterstitial(string placement, double now)
    {
        if (!_interstitialLoaded || _current != null)
        {
            Report("onFailedToShow", p => p.onFailedToShow(placement, INTERSTITIAL, _current != null ? "Another advert is on show" : "Nothing loaded"));
            return;
        }

        _interstitialLoaded = false;
        _current = new DesktopAdvert(placement, AdType.INTERSTITIAL, now, _videoSeconds);
        Report("onStatusChange", p => p.onStatusChange(placement, INTERSTITIAL, nameof(AdState.UNAVAILABLE)));
        Report("onOpened", p => p.onOpened(placement, INTERSTITIAL));
        Report("onImpression", p => p.onImpression(placement, INTERSTITIAL));
    }

    private void Tick(double now)
    {
        // Times that follow are counted from when the event was due, not from when the worker saw it.
        if (!double.IsNaN(_rewardedDueAt) && now >= _rewardedDueAt && _proxy != null)
        {
            var due = _rewardedDueAt;
            _rewardedDueAt = double.NaN;
            if (Fills())
            {
                Volatile.Write(ref _rewardedLoaded, true);
                Report("onLoaded", p => p.onLoaded(Kesh.DEFAULT_REWARDED, REWARDED, NETWORK_NAME));
                Report("onStatusChange", p => p.onStatusChange(Kesh.DEFAULT_REWARDED, REWARDED, nameof(AdState.AVAILABLE)));
            }
            else
            {
                _rewardedDueAt = due + _loadDelay;
                Report("onFailedToLoad", p => p.onFailedToLoad(Kesh.DEFAULT_REWARDED, REWARDED, NO_FILL));
            }
        }

        if (!double.IsNaN(_interstitialDueAt) && now >= _interstitialDueAt && _proxy != null)
        {
            _interstitialDueAt = double.NaN;
            if (Fills())
            {
                _interstitialLoaded = true;
                Report("onLoaded", p => p.onLoaded(Kesh.DEFAULT_INTERSTITIAL, INTERSTITIAL, NETWORK_NAME));
                Report("onStatusChange", p => p.onStatusChange(Kesh.DEFAULT_INTERSTITIAL, INTERSTITIAL, nameof(AdState.AVAILABLE)));
            }
            else
            {
                // The game asks again when it finds none ready.
                Report("onFailedToLoad", p => p.onFailedToLoad(Kesh.DEFAULT_INTERSTITIAL, INTERSTITIAL, NO_FILL));
            }
        }

        if (_current is { } shown && now >= shown.StartedAt + shown.Seconds)
        {
            if (shown.Type == AdType.REWARDED_VIDEO && !shown.IsRewarded)
            {
                shown.IsRewarded = true;
                Report("onRewardedVideoCompleted", p => p.onRewardedVideoCompleted(shown.PlacementName, REWARD_ITEM, REWARD_AMOUNT));
            }

            if (ClosesByItself)
            {
                Finish(shown, shown.StartedAt + shown.Seconds);
            }
        }
    }

    // Closing ends the show; a rewarded video closed before its time earns nothing. The next load starts.
    private void Finish(DesktopAdvert shown, double now)
    {
        _current = null;
        shown.MarkClosed();
        Report("onClosed", p => p.onClosed(shown.PlacementName, TypeText(shown.Type)));
        if (shown.Type == AdType.REWARDED_VIDEO)
        {
            _rewardedDueAt = now + _loadDelay;
        }
        else
        {
            _interstitialDueAt = now + _loadDelay;
        }
    }

    // The clock time of the worker's next timed event; what the main thread's catching up waits for.
    private double NextDueAt()
    {
        var due = double.PositiveInfinity;
        if (_proxy != null && !double.IsNaN(_rewardedDueAt))
        {
            due = Math.Min(due, _rewardedDueAt);
        }

        if (_proxy != null && !double.IsNaN(_interstitialDueAt))
        {
            due = Math.Min(due, _interstitialDueAt);
        }

        if (_current is { } shown && ((shown.Type == AdType.REWARDED_VIDEO && !shown.IsRewarded) || ClosesByItself))
        {
            due = Math.Min(due, shown.StartedAt + shown.Seconds);
        }

        return due;
    }

    private bool Fills() => _fillRate >= 1.0 || (_fillRate > 0.0 && _random.NextDouble() < _fillRate);

    private static string TypeText(AdType type) => type == AdType.REWARDED_VIDEO ? REWARDED : INTERSTITIAL;

    // A report that cannot be queued (no dispatcher in the scene) is lost, as the native SDK's would be; the
    // worker logs it and carries on.
    private void Report(string name, Action<KeshPluginListenerProxy> report)
    {
        var proxy = _proxy;
        if (proxy == null)
        {
            return;
        }

        try
        {
            Reporting?.Invoke(name, Environment.CurrentManagedThreadId);
            report(proxy);
        }
        catch (Exception e)
        {
            EngineLog.Error("DesktopAdNetwork: the report " + name + " was lost: " + e.Message);
        }
    }

    private enum CommandKind
    {
        Init,
        LoadInterstitial,
        ShowRewarded,
        ShowInterstitial,
        Close,
        Click,
    }

    // A command carries the clock's time when the game gave it, so the worker's own pace never shifts a load or a show.
    private sealed record Command(CommandKind Kind, string? Placement, KeshPluginListenerProxy? Proxy, double At);
}
