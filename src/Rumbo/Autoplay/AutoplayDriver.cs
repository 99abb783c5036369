using Rumbo.Ads;
using Rumbo.Controller;
using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Spawning;

namespace Rumbo.Autoplay;

/// <summary>
/// Plays the game scene it lives in the way a steady player would, through the calls the screen makes: it taps,
/// collects the waiting money, buys the cheapest step it can afford (a product, a product level, a car upgrade
/// or a stage, saving up for a stage and its first product once its level allows; on a stage with an empty
/// road the first product comes before any car upgrade), enters a newer stage as soon as it owns one, and
/// watches a rewarded video for a boost whenever one is available. What it does is counted in the running session.
/// </summary>
internal sealed class AutoplayDriver : InjectConsumer
{
    /// <summary>Game seconds between taps: quick enough that the tap never goes stale.</summary>
    public const float TAP_SECONDS = 0.2f;

    /// <summary>Game seconds between collections of the waiting money.</summary>
    public const float COLLECT_SECONDS = 3f;

    /// <summary>Game seconds between looks at what to buy.</summary>
    public const float SHOP_SECONDS = 0.5f;

    private const int PURCHASES_PER_VISIT = 4;

    /// <summary>Game seconds a video asked for may take to open before the driver asks again.</summary>
    public const float VIDEO_WAIT_SECONDS = 10f;

    private static readonly BoostOrder[] BOOST_ORDER = [BoostOrder.Speed, BoostOrder.Cash, BoostOrder.Level, BoostOrder.Offline];

    // By the bit each boost has in the driver's flags.
    private static readonly string[] BOOST_NAMES = ["Speed", "Cash", "Level", "Offline"];

    private int _nextBoost;
    private float _videoAskedAt = float.NegativeInfinity;
    private int _videosShownWhenAsked = -1;
    private int _boostFlags = -1;

    /// <summary>While saving for a stage, the share of the savings goal that other purchases may still cost.</summary>
    private const double SAVING_SHARE = 0.01;

    private float _nextTap;
    private float _nextCollect = COLLECT_SECONDS;
    private float _nextShop = SHOP_SECONDS;
    private Action<ProductDefinition>? _countCrush;
    private bool _leaving;

    /// <summary>The run this driver plays for and counts in; the game scene's builder sets it.</summary>
    public AutoplaySession? Session { get; set; }

    [Inject]
    private MainController? MainController { get; set; }

    [Inject]
    private DAL? DAL { get; set; }

    [Inject]
    private EconomyManager? EconomyManager { get; set; }

    [Inject]
    private UpgradesModel? UpgradesModel { get; set; }

    [Inject]
    private CrushableController? Spawner { get; set; }

    [Inject]
    private BoostsModel? BoostsModel { get; set; }

    [Inject]
    private Panels.UI? UI { get; set; }

    [Inject]
    private DISignal? OnGo { get; set; }

    [Inject]
    private DISignal? OnCollectClicked { get; set; }

    protected override void Update()
    {
        var session = Session;
        if (session == null || _leaving)
        {
            return;
        }

        // Autoplay buys through the controller, not through the tutorial's buttons, so it plays as a player who
        // has done the tutorial: marked before the tutorial looks (it waits for the loaded game), it never shows.
        if (DAL?.GameState is { DidTutorial: false } fresh)
        {
            fresh.DidTutorial = true;
        }

        if (MainController is not { IsLoaded: true } || DAL?.GameState == null || EconomyManager == null)
        {
            return;
        }

        if (_countCrush == null && Spawner != null)
        {
            _countCrush = CountCrush;
            Spawner.OnProductCrushed += _countCrush;
        }

        var now = Time.GameTime;
        if (now >= _nextTap)
        {
            _nextTap = now + TAP_SECONDS;
            OnGo?.Invoke();
        }

        if (now >= _nextCollect)
        {
            _nextCollect = now + COLLECT_SECONDS;
            Collect(session);
        }

        if (now >= _nextShop)
        {
            _nextShop = now + SHOP_SECONDS;
            for (var i = 0; i < PURCHASES_PER_VISIT && BuyCheapest(session) is var bought && bought != StepKind.None; i++)
            {
                // The savings are for the new stage's first product: nothing else is bought before entering.
                if (bought == StepKind.Stage)
                {
                    break;
                }
            }

            EnterNewerStage(session);
        }

        CountBoostsGranted(session);
        WatchForBoost(session, now);
    }

    /// <summary>
    /// Asks for the next boost in turn whose video the controller would start, when a video is available and no
    /// earlier ask is still on its way to opening.
    /// </summary>
    private void WatchForBoost(AutoplaySession session, float now)
    {
        if (!AdsManager.IsRVAvailable || AdsManager.instance is not { Deliver: true } || BoostsModel?.State is not { } boosts)
        {
            return;
        }

        if (session.VideosShown == _videosShownWhenAsked && now < _videoAskedAt + VIDEO_WAIT_SECONDS)
        {
            return;
        }

        var blocked = boosts.IsSpeedBoosted || boosts.IsCashBoosted || boosts.IsLevelBoosted;
        for (var i = 0; i < BOOST_ORDER.Length; i++)
        {
            var boost = BOOST_ORDER[(_nextBoost + i) % BOOST_ORDER.Length];
            var pressable = boost == BoostOrder.Offline ? !boosts.IsIdleGainBoosted : !blocked;
            if (!pressable)
            {
                continue;
            }

            _nextBoost = (_nextBoost + i + 1) % BOOST_ORDER.Length;
            _videoAskedAt = now;
            _videosShownWhenAsked = session.VideosShown;
            session.VideosAsked++;
            switch (boost)
            {
                case BoostOrder.Speed:
                    MainController!.OnSpeedBoostClicked();
                    break;
                case BoostOrder.Cash:
                    MainController!.OnCashBoostClicked();
                    break;
                case BoostOrder.Level:
                    MainController!.OnLevelBoostClicked();
                    break;
                default:
                    MainController!.OnIdleBoostClicked();
                    break;
            }

            return;
        }
    }

    // A boost flag that has just come on was started by a watched video: only the video's reward sets one.
    private void CountBoostsGranted(AutoplaySession session)
    {
        if (BoostsModel?.State is not { } boosts)
        {
            return;
        }

        var flags = (boosts.IsSpeedBoosted ? 1 : 0) | (boosts.IsCashBoosted ? 2 : 0) | (boosts.IsLevelBoosted ? 4 : 0) | (boosts.IsIdleGainBoosted ? 8 : 0);
        if (_boostFlags >= 0)
        {
            var started = flags & ~_boostFlags;
            for (var bit = 0; bit < BOOST_NAMES.Length; bit++)
            {
                if ((started & (1 << bit)) != 0)
                {
                    session.NoteBoost(BOOST_NAMES[bit]);
                }
            }
        }

        _boostFlags = flags;
        session.BoostsRunning = System.Numerics.BitOperations.PopCount((uint)flags);
    }

    protected override void OnDestroy()
    {
        if (Spawner != null && _countCrush != null)
        {
            Spawner.OnProductCrushed -= _countCrush;
        }
    }

    private void CountCrush(ProductDefinition product)
    {
        if (Session is { } session)
        {
            // The controller has paid this crush already (it listens first); the same rule says how much.
            var revenue = MainController != null && MainController.TryGetCrushRevenue(product, out var paid) ? paid : 0f;
            session.NoteCrush(product.Id, revenue);
        }
    }

    private void Collect(AutoplaySession session)
    {
        var state = DAL!.GameState;
        var waiting = state.CurrencyToClaim;
        if (waiting <= 0f)
        {
            return;
        }

        // The wallet's plain collect: multiply by one, then the signal the wallet raises moves the money.
        var wallet = UI?.TopPanel?.WalletInfo;
        if (wallet != null)
        {
            wallet.Collected(1);
        }
        else
        {
            OnCollectClicked?.Invoke();
        }

        session.CurrencyCollected += waiting - state.CurrencyToClaim;
    }

    /// <summary>Buys the cheapest affordable step, if any, and notes it in the session; answers the kind bought, or none.</summary>
    private StepKind BuyCheapest(AutoplaySession session)
    {
        var step = CheapestStep();
        if (step.Kind == StepKind.None)
        {
            return StepKind.None;
        }

        var state = DAL!.GameState;
        var owned = state.CurrencyOwned;
        var marker = Marker(step);
        var unlock = step.Kind == StepKind.Product && (FindState(state.Stages[state.StageIndex], step.Product!.Id) is not { IsAcquired: true });
        switch (step.Kind)
        {
            case StepKind.Product:
                MainController!.OnProductPurchaseClicked(step.Product!);
                break;
            case StepKind.AutoDrive:
                MainController!.OnAutoDriveUpgradeClicked();
                break;
            case StepKind.Speed:
                MainController!.OnSpeedUpgradeClicked();
                break;
            case StepKind.Strength:
                MainController!.OnStrengthUpgradeClicked();
                break;
            case StepKind.Frequency:
                MainController!.OnFrequencyUpgradeClicked();
                break;
            case StepKind.Stage:
                MainController!.OnStageClicked(step.Stage!);
                break;
        }

        if (!(state.CurrencyOwned < owned || Marker(step) != marker))
        {
            return StepKind.None;
        }

        NotePurchase(session, step, unlock, owned - state.CurrencyOwned);
        return step.Kind;
    }

    private void NotePurchase(AutoplaySession session, Step step, bool unlock, double price)
    {
        var state = DAL!.GameState;
        var levels = UpgradesModel?.State;
        switch (step.Kind)
        {
            case StepKind.Product:
                var level = FindState(state.Stages[state.StageIndex], step.Product!.Id)?.ProductLevel ?? 0;
                session.NotePurchase(unlock ? AutoplayPurchase.PRODUCT_UNLOCK : AutoplayPurchase.PRODUCT_LEVEL, step.Product.Id, level, price);
                break;
            case StepKind.Stage:
                var index = DAL.GameDefinition.Stages.IndexOf(step.Stage!);
                session.NotePurchase(AutoplayPurchase.STAGE, index.ToString(System.Globalization.CultureInfo.InvariantCulture), index + 1, price);
                break;
            default:
                session.NotePurchase(AutoplayPurchase.UPGRADE, step.Kind.ToString(), (int)Marker(step), price);
                break;
        }
    }

    private void EnterNewerStage(AutoplaySession session)
    {
        var state = DAL!.GameState;
        var stages = DAL.GameDefinition.Stages;
        for (var i = stages.Count - 1; i > state.StageIndex; i--)
        {
            if (i < state.Stages.Count && state.Stages[i].IsAcquired && state.Level >= stages[i].MinLevel)
            {
                _leaving = true;
                session.StageSwitches++;
                MainController!.OnStageClicked(stages[i]);

                // The player autoplay stands for has chosen to go: asked about an empty road, it enters anyway.
                if (InjectSystem.Get<Panels.UI>()?.TopPanel.StageSelection.EntryPrompt is { IsShown: true } prompt)
                {
                    prompt.Enter();
                }

                return;
            }
        }
    }

    /// <summary>
    /// The step to buy now. A stage the player's level opens is bought as soon as it is affordable; while it is
    /// not, only steps under a hundredth of its price are bought, so the money to enter it piles up. Otherwise
    /// the cheapest affordable step.
    /// </summary>
    private Step CheapestStep()
    {
        var state = DAL!.GameState;
        var economy = EconomyManager!;
        var goal = StageToSaveFor();
        if (goal.Kind == StepKind.Stage && economy.CanAfford(goal.Savings))
        {
            return goal;
        }

        var limit = goal.Kind == StepKind.Stage ? goal.Savings * SAVING_SHARE : double.MaxValue;
        var best = new Step(StepKind.None, double.MaxValue);
        var data = economy.Data;
        var stage = DALExtensions.GetCurrentStageDefinition(DAL);
        var stageState = state.Stages[state.StageIndex];

        foreach (var product in stage.Products)
        {
            if (state.Level < product.LevelToUnlock)
            {
                continue;
            }

            var productState = FindState(stageState, product.Id);
            if (productState == null)
            {
                continue;
            }

            double price;
            if (!productState.IsAcquired)
            {
                price = data.GetItemPrice(product);
            }
            else if (productState.ProductLevel < economy.MaxUpgradeLevel)
            {
                price = data.GetItemPrice(productState.ProductLevel, DAL.GetItemIndex(product.Id));
            }
            else
            {
                continue;
            }

            best = Cheaper(best, new Step(StepKind.Product, price) { Product = product });
        }

        // A stage with nothing on its road earns nothing, so its car upgrades wait for its first product.
        if (UpgradesModel != null && OwnsAProduct(stageState))
        {
            var levels = UpgradesModel.State;
            var tables = UpgradesModel.Definition;
            best = Cheaper(best, Upgrade(StepKind.AutoDrive, Upgrades.AutoDriver, levels.AutoDriveLevel, tables.AutoUpgrade.MaxLevel, data));
            best = Cheaper(best, Upgrade(StepKind.Speed, Upgrades.CarSpeed, levels.SpeedLevel, tables.SpeedUpgrade.MaxLevel, data));
            best = Cheaper(best, Upgrade(StepKind.Strength, Upgrades.WheelSize, levels.StrengthLevel, tables.StrengthUpgrade.MaxLevel, data));
            best = Cheaper(best, Upgrade(StepKind.Frequency, Upgrades.Frequency, levels.FrequencyLevel, tables.FrequencyUpgrade.MaxLevel, data));
        }

        return best.Kind != StepKind.None && best.Price <= limit && economy.CanAfford(best.Price) ? best : new Step(StepKind.None, 0);
    }

    /// <summary>
    /// The cheapest stage not yet bought that the player's level opens; none when there is none. Its savings
    /// goal is its price and the price of its first product: a stage entered with nothing left earns nothing
    /// until its first product is bought, and the other stages' income alone pays for that only slowly.
    /// </summary>
    private Step StageToSaveFor()
    {
        var state = DAL!.GameState;
        var stages = DAL.GameDefinition.Stages;
        var data = EconomyManager!.Data;
        var goal = new Step(StepKind.None, double.MaxValue);
        for (var i = 0; i < stages.Count && i < state.Stages.Count; i++)
        {
            if (i != state.StageIndex && !state.Stages[i].IsAcquired && state.Level >= stages[i].MinLevel)
            {
                var firstProduct = stages[i].Products.Count > 0 ? data.GetItemPrice(1, DAL.GetItemIndex(stages[i].Products[0].Id)) : 0.0;
                goal = Cheaper(goal, new Step(StepKind.Stage, stages[i].UnlockCost) { Stage = stages[i], Savings = stages[i].UnlockCost + firstProduct });
            }
        }

        return goal;
    }

    private static Step Upgrade(StepKind kind, Upgrades upgrade, int level, int maxLevel, EconomyData data) =>
        level < maxLevel ? new Step(kind, data.GetUpgradePrice(upgrade, level)) : new Step(StepKind.None, double.MaxValue);

    private static Step Cheaper(Step best, Step candidate) =>
        candidate.Kind != StepKind.None && candidate.Price < best.Price ? candidate : best;

    // Something that changes when the step is bought even if it cost nothing (the first auto-drive level is free).
    private long Marker(Step step)
    {
        var state = DAL!.GameState;
        var levels = UpgradesModel?.State;
        return step.Kind switch
        {
            StepKind.Product => ProductMarker(state, step.Product!),
            StepKind.AutoDrive => levels?.AutoDriveLevel ?? 0,
            StepKind.Speed => levels?.SpeedLevel ?? 0,
            StepKind.Strength => levels?.StrengthLevel ?? 0,
            StepKind.Frequency => levels?.FrequencyLevel ?? 0,
            StepKind.Stage => state.Stages[DAL.GameDefinition.Stages.IndexOf(step.Stage!)].IsAcquired ? 1 : 0,
            _ => 0,
        };
    }

    private static long ProductMarker(GameState state, ProductDefinition product)
    {
        var productState = FindState(state.Stages[state.StageIndex], product.Id);
        return productState == null ? 0 : (productState.ProductLevel * 2L) + (productState.IsAcquired ? 1 : 0);
    }

    private static bool OwnsAProduct(StageState stageState)
    {
        foreach (var productState in stageState.Products)
        {
            if (productState.IsAcquired)
            {
                return true;
            }
        }

        return false;
    }

    private static ProductState? FindState(StageState stageState, string productId)
    {
        foreach (var productState in stageState.Products)
        {
            if (string.Equals(productState.ProductId, productId, StringComparison.Ordinal))
            {
                return productState;
            }
        }

        return null;
    }

    private enum BoostOrder
    {
        Speed,
        Cash,
        Level,
        Offline,
    }

    private enum StepKind
    {
        None,
        Product,
        AutoDrive,
        Speed,
        Strength,
        Frequency,
        Stage,
    }

    private readonly record struct Step(StepKind Kind, double Price)
    {
        public ProductDefinition? Product { get; init; }

        public StageDefinition? Stage { get; init; }

        /// <summary>For a stage: the money to hold before buying it.</summary>
        public double Savings { get; init; }
    }
}
