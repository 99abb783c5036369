/*
 * Builds a headless game scene for tests of the model. The constructor fixes the save settings and
 * the data, then loads a scene whose callback creates the nodes, adds the components and links
 * them to each other, and finally runs one frame. The components are exposed as properties, so a
 * test can drive them and read the labels, the state or the stored text.
 */
using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Levels;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Model;

/// <summary>
/// A game scene with the model's components wired as the game wires them: the data access layer holding a
/// definition and a state, the wallet, the indicators, the level manager and the panels they write to.
/// The first frame has run when the constructor returns, so every component has started.
/// </summary>
public class ModelScene : HostScope
{
    /// <summary>
    /// Based on the folder the tests run from, not the working directory, so it holds however the
    /// tests are started.
    /// </summary>
    public static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    public ModelScene(GameDefinition? definition = null, GameState? state = null, EconomyData? economyData = null, Action<ModelScene>? extra = null)
    {
        // The base constructor has already reset the process state, so these settings survive.
        // StoredState looks under the key they produce.
        PersistanceManager<GameState>.KeyExtension = "GameState";
        PersistanceManager<GameState>.VersionEnforced = 1;
        Definition = definition ?? Definitions.TwoStages(4, 6);
        // The default state is made from the definition chosen just above. A caller who passes a
        // state must see that it fits the definition.
        State = state ?? States.For(Definition);
        EconomyData = economyData ?? new EconomyData(EconomyDataLevels(10, 20, 30));

        LoadScene(_ =>
        {
            var uiNode = new Node("UI");
            var top = new Node("TopPanel");
            top.SetParent(uiNode);
            var bottom = new Node("BottomPanel");
            bottom.SetParent(uiNode);
            // Children are made before the panels that refer to them, because each panel below is
            // handed components that must already exist.
            Wallet = AddChild<WalletInfoUI>(top, "Wallet");
            Wallet.CurrencyOwnedLabel = AddChild<Label>(Wallet.Node, "Owned");
            Wallet.CurrencyToCollectLabel = AddChild<Label>(Wallet.Node, "ToCollect");
            CarInfo = AddChild<CarInfoUI>(top, "CarInfo");
            CarInfo.LevelLabel = AddChild<Label>(CarInfo.Node, "Level");
            CarInfo.LevelProgress = AddChild<Image>(CarInfo.Node, "Progress");
            Stages = AddChild<StageSelectionUI>(top, "Stages");
            Products = AddChild<ProductGroupUI>(bottom, "Products");
            var topPanel = top.AddComponent<TopPanelUI>();
            topPanel.WalletInfo = Wallet;
            topPanel.CarInfo = CarInfo;
            topPanel.StageSelection = Stages;
            var bottomPanel = bottom.AddComponent<BottomPanelUI>();
            bottomPanel.ProductGroup = Products;
            Ui = uiNode.AddComponent<Rumbo.Panels.UI>();
            Ui.TopPanel = topPanel;
            Ui.BottomPanel = bottomPanel;

            Dal = new Node("DAL").AddComponent<DAL>();
            Dal.GameDefinition = Definition;
            Dal.GameState = State;
            Economy = new Node("Economy").AddComponent<EconomyManager>();
            Economy.Data = EconomyData;
            Economy.TimeToAddVirtualCurrency = 0.5f;
            Indicators = new Node("Indicators").AddComponent<IndicatorManager>();
            // The driver and its label share one template node, and the manager gets that driver
            // as its OriginalIndicator.
            var template = Node.CreateTemplate("Indicator");
            var driver = template.AddComponent<IndicatorDriver>();
            driver.Label = template.AddComponent<Label>();
            Indicators.OriginalIndicator = driver;
            Levels = new Node("Levels").AddComponent<LevelManager>();
            // Runs last in the build, when the component properties are set but the first frame
            // has not run, so a test can add or rewire parts before they start. The constructor
            // body of a derived class has not run yet.
            extra?.Invoke(this);
        });

        // Anything a test changes after construction is seen only from the second frame on.
        Host.RunFrame();
    }

    public GameDefinition Definition { get; }

    public GameState State { get; }

    public EconomyData EconomyData { get; }

    /// <summary>
    /// This and the component properties below are filled by the scene callback, hence the null
    /// placeholder until then.
    /// </summary>
    public DAL Dal { get; private set; } = null!;

    public EconomyManager Economy { get; private set; } = null!;

    public WalletInfoUI Wallet { get; private set; } = null!;

    public CarInfoUI CarInfo { get; private set; } = null!;

    public StageSelectionUI Stages { get; private set; } = null!;

    public ProductGroupUI Products { get; private set; } = null!;

    public Rumbo.Panels.UI Ui { get; private set; } = null!;

    public IndicatorManager Indicators { get; private set; } = null!;

    public LevelManager Levels { get; private set; } = null!;

    /// <summary>The stored text of the state, or null when nothing was saved.</summary>
    public string? StoredState =>
        Host.Preferences.HasKey(PersistanceManager<GameState>.Key) ? Host.Preferences.GetString(PersistanceManager<GameState>.Key) : null;

    /// <summary>
    /// Makes one level per requirement, in the order given: 10, 20, 30 gives three levels.
    /// </summary>
    public static List<PlayerLevel> EconomyDataLevels(params int[] requirements) =>
        requirements.Select(r => new PlayerLevel { Requirement = r }).ToList();

    /// <summary>
    /// The node joins its parent before the component is added, so the component is attached to a
    /// node already in its place in the tree.
    /// </summary>
    public static T AddChild<T>(Node parent, string name) where T : Component, new()
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node.AddComponent<T>();
    }

    public override void Dispose()
    {
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
