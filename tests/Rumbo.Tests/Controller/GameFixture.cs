using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Spawning;
using Rumbo.Tests.Ads;
using Rumbo.Tests.Infrastructure;
using Rumbo.World;

namespace Rumbo.Tests.Controller;

/// <summary>
/// The real game, headless: the shipped data, both scenes, the boot run to the point where the controller has
/// loaded and started the game. A fresh player: level 1, no money, nothing bought.
/// </summary>
public class GameFixture : HostScope
{
    public const int MAX_BOOT_FRAMES = 60 * 30;

    public static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    public GameFixture()
    {
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, new RumboSettings { ContentDirectory = DATA_DIRECTORY, AdNetwork = Ads });
        WaitForGame();
    }

    /// <summary>The ad network the game talks to: it records, and reports only what a test makes it report.</summary>
    public RecordingKeshSdk Ads { get; } = new();

    public MainController Controller => InjectSystem.Get<MainController>()!;

    public DAL Dal => InjectSystem.Get<DAL>()!;

    public GameState State => Dal.GameState;

    public StageState StageState => State.Stages[State.StageIndex];

    public EconomyManager Economy => InjectSystem.Get<EconomyManager>()!;

    public CrushableController Spawner => InjectSystem.Get<CrushableController>()!;

    public CarDriver Car => InjectSystem.Get<CarDriver>()!;

    public UpgradesModel Upgrades => InjectSystem.Get<UpgradesModel>()!;

    public BoostsModel Boosts => InjectSystem.Get<BoostsModel>()!;

    /// <summary>Runs frames until the game scene's controller has loaded and started the game.</summary>
    public void WaitForGame()
    {
        Assert.True(
            Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true, IsStarted: true } && DAL.instance != null, MAX_BOOT_FRAMES),
            "The game did not boot: " + string.Join(" | ", Errors));
    }

    public ProductState ProductState(int index) => StageState.Products[index];

    public override void Dispose()
    {
        Ads.Dispose();
        base.Dispose();
    }
}
