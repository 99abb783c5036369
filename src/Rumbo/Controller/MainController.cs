using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Levels;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Power;
using Rumbo.Services.Vibration;
using Rumbo.Spawning;
using Rumbo.World;

namespace Rumbo.Controller;

/// <summary>
/// The game scene's controller. Loading the game wires the panels, the spawner, the car, the road and the
/// camera to the models and to each other; afterwards every player decision that changes the game state comes
/// through one of its handlers, and it pays each crushed product into the waiting balance with experience.
/// It owns no timers and does no per-frame work.
/// </summary>
public sealed partial class MainController : InjectBehaviour
{
    private const float PURCHASE_VIBRATION = 1f;

    private AudioSource? _purchaseAudioSource;

    /// <summary>Raised with the product id when a product's level rises.</summary>
    public static event Action<string>? ItemUpgraded;

    /// <summary>Raised with the product id when a product is bought.</summary>
    public static event Action<string>? ItemUnlocked;

    /// <summary>Drops every listener of the static events; part of <see cref="Infrastructure.Boot.ProcessState.Reset"/>.</summary>
    internal static void ClearStaticListeners()
    {
        ItemUpgraded = null;
        ItemUnlocked = null;
    }

    /// <summary>Played after every successful purchase.</summary>
    public AudioSource? PurchaseAudioSource { get => _purchaseAudioSource; set => _purchaseAudioSource = value; }

    /// <summary>True once <see cref="LoadGame"/> has wired the scene.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True once <see cref="StartGame"/> has sized the wheel.</summary>
    public bool IsStarted { get; private set; }

    [Inject]
    private CarDriver? Car { get; set; }

    [Inject]
    private CarProvider? CarProvider { get; set; }

    [Inject]
    private CrushableController? Spawner { get; set; }

    [Inject]
    private RoadGenerator? Road { get; set; }

    [Inject]
    private UI? UI { get; set; }

    [Inject]
    private DAL? DAL { get; set; }

    [Inject]
    private UpgradesModel? UpgradesModel { get; set; }

    [Inject]
    private BoostsModel? BoostsModel { get; set; }

    [Inject]
    private PowerEngine? Engine { get; set; }

    [Inject]
    private AppLifeManager? AppLifeManager { get; set; }

    [Inject]
    private CameraDriver? CameraDriver { get; set; }

    [Inject]
    private EconomyManager? EconomyManager { get; set; }

    [Inject]
    private LevelManager? LevelManager { get; set; }

    /// <summary>Called once by the engine boot job, before the power engine starts.</summary>
    public void LoadGame()
    {
        var missing = MissingCollaborator();
        if (missing != null)
        {
            EngineLog.Error("MainController cannot load the game without its " + missing);
            return;
        }

        EconomyManager!.Initialize();
        LevelManager!.UpdateExperienceView();

        var stage = DAL!.GetCurrentStageDefinition();
        var bottom = UI!.BottomPanel;
        bottom.ProductGroup.Initialize(stage.Products);
        bottom.ProductGroup.OnPurchaseProductClicked += OnProductPurchaseClicked;

        var upgrades = bottom.UpgradeGroup;
        upgrades.OnAutoDriveUpgradeClicked = OnAutoDriveUpgradeClicked;
        upgrades.OnSpeedUpgradeClicked = OnSpeedUpgradeClicked;
        upgrades.OnStrengthUpgradeClicked = OnStrengthUpgradeClicked;
        upgrades.OnFrequencyUpgradeClicked = OnFrequencyUpgradeClicked;
        upgrades.Refresh();

        var boosts = bottom.BoostsGroup;
        boosts.OnSpeedBoostClicked = OnSpeedBoostClicked;
        boosts.OnCashBoostClicked = OnCashBoostClicked;
        boosts.OnLevelBoostClicked = OnLevelBoostClicked;
        boosts.OnIdleBoostClicked = OnIdleBoostClicked;
        boosts.Refresh();

        Spawner!.Initialize();
        Spawner.OnProductCrushed += OnProductCrushed;

        // The car moves first, then the crushables feel it and the row is topped up, then the road follows.
        Engine!.AddMoveCallback(Car!.Move);
        Engine.AddMoveCallback(Spawner.SetNextMove);
        Engine.AddMoveCallback(Road!.OnCarMoved);

        var car = CarProvider!.GetCar(stage.CarId);
        Car.SetupCar(car);
        UI.TopPanel.CarInfo.SetupCar(car);

        var stages = UI.TopPanel.StageSelection;
        stages.Initialize();
        stages.HideStages();
        stages.OnStageSwitchClicked = OnStageClicked;

        CameraDriver!.Initialize();
        IsLoaded = true;
    }

    /// <summary>Called by the engine boot job right after the power engine starts: sizes the wheel.</summary>
    public void StartGame()
    {
        Car?.SetWheelSize();
        IsStarted = true;
    }

    /// <summary>True while the speed, cash or level boost runs; the offline boost does not count.</summary>
    public bool IsBoostActive()
    {
        var state = BoostsModel?.State;
        return state != null && (state.IsCashBoosted || state.IsSpeedBoosted || state.IsLevelBoosted);
    }

    /// <summary>Pays a confirmed crush: its revenue into the waiting balance, and experience.</summary>
    public void OnProductCrushed(ProductDefinition productDefinition)
    {
        if (!TryGetCrushRevenue(productDefinition, out var revenue))
        {
            return;
        }

        LevelManager!.AddExperience(BoostsModel!.State.IsLevelBoosted ? 2 : 1);
        EconomyManager!.AddCurrencyToCollect(revenue, true);
    }

    /// <summary>
    /// The money one crush of the product pays now: its level's revenue, multiplied under the cash boost. False
    /// (and nothing paid) for a product this stage does not hold or before the game is wired.
    /// </summary>
    public bool TryGetCrushRevenue(ProductDefinition productDefinition, out float revenue)
    {
        revenue = 0f;
        var state = FindProductState(productDefinition.Id);
        if (state == null || EconomyManager == null || LevelManager == null || BoostsModel == null)
        {
            return false;
        }

        revenue = EconomyManager.Data.GetItemRevenue(state.ProductLevel, DAL!.GetItemIndex(productDefinition.Id));
        if (BoostsModel.State.IsCashBoosted)
        {
            revenue *= BoostsModel.Definition.CashBoost.IncreaseCashGain;
        }

        return true;
    }

    protected override void OnDestroy()
    {
        if (Spawner != null)
        {
            Spawner.OnProductCrushed -= OnProductCrushed;
        }

        if (UI?.BottomPanel?.ProductGroup is { } products)
        {
            products.OnPurchaseProductClicked -= OnProductPurchaseClicked;
        }

        base.OnDestroy();
    }

    private ProductState? FindProductState(string productId)
    {
        var state = DAL?.GameState;
        if (state == null || state.StageIndex < 0 || state.StageIndex >= state.Stages.Count)
        {
            return null;
        }

        foreach (var product in state.Stages[state.StageIndex].Products)
        {
            if (string.Equals(product.ProductId, productId, StringComparison.Ordinal))
            {
                return product;
            }
        }

        // A product of the stage's definition that the saved stage does not know: the data is at fault.
        EngineLog.Warning("No state for product " + productId + " in the current stage");
        return null;
    }

    /// <summary>The feedback of every paid purchase: a strong vibration and the purchase sound; and a save soon.</summary>
    private void CelebratePurchase()
    {
        DeviceVibration.Vibrate(PURCHASE_VIBRATION);
        _purchaseAudioSource?.Play();
        DAL?.SaveSoon();
    }

    private string? MissingCollaborator() =>
        DAL?.GameState == null ? nameof(DAL) + " with a game state"
        : EconomyManager == null ? nameof(EconomyManager)
        : LevelManager == null ? nameof(LevelManager)
        : UI?.BottomPanel == null || UI.TopPanel == null ? "UI"
        : Spawner == null ? nameof(CrushableController)
        : Engine == null ? nameof(PowerEngine)
        : Car == null ? nameof(CarDriver)
        : Road == null ? nameof(RoadGenerator)
        : CarProvider == null ? nameof(CarProvider)
        : CameraDriver == null ? nameof(CameraDriver)
        : UpgradesModel == null ? nameof(UpgradesModel)
        : BoostsModel == null ? nameof(BoostsModel)
        : null;
}
