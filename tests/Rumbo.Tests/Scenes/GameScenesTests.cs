/*
 * Starts the application without a window and follows it from GameScenes.Install through the boot,
 * a stage change and a second start on the same preferences. Install loads the shared-interface
 * scene and the game scene; the booter in the game scene then works over many frames, which the
 * tests drive with Host.RunUntil. InstallAndBoot is the common path and must be given its
 * preferences beforehand, because the terms agreement has to be stored before the install. Much of
 * what is checked sits in static members such as DAL.instance and AppLifeManager.Kept, so the
 * order of disposing one host and making the next matters.
 */
using Rumbo.Data;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Scenes;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Scenes;

/// <summary>The application's start, headless: the shell's scene, the game scene beside it, the boot, a stage change.</summary>
public sealed class GameScenesTests : HostScope
{
    private const string STATE_KEY = "R3UD_Save_Key_GameState";
    /// <summary>
    /// An upper limit of 1800 frames, which is 30 seconds at 60 frames a second. A wait that
    /// reaches it makes the assertion around RunUntil fail instead of hanging the test run.
    /// </summary>
    private const int MAX_BOOT_FRAMES = 60 * 30;

    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    private static readonly RumboSettings SETTINGS = new() { ContentDirectory = DATA_DIRECTORY };

    /// <summary>
    /// Looks the scene up anew at each use, so after a stage change it gives the new scene and not
    /// the first one. Despite the "!" it can be null while no game scene is loaded, which the stage
    /// change test checks for.
    /// </summary>
    private Scene GameScene => Host.Scenes.GetLoaded(GameScenes.GAME_SCENE)!;

    /// <summary>
    /// Looks through the root nodes of the current game scene for the booter's node. Call it before
    /// the boot has finished and keep the result: a completed boot destroys that node, as the
    /// first-start test asserts.
    /// </summary>
    private GameBooter Booter()
    {
        foreach (var root in GameScene.RootNodes)
        {
            if (root.Name == GameSceneBuilder.BOOTER_NODE)
            {
                return root.GetComponent<GameBooter>()!;
            }
        }

        throw new InvalidOperationException("The game scene has no booter.");
    }

    private GameBooter InstallAndBoot()
    {
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, SETTINGS);
        var booter = Booter();
        // Waits for failure as well as completion, so a bad boot ends the wait early. The wait
        // alone therefore proves nothing about success, and the status check after it is what
        // tells FINE from BAD.
        Assert.True(Host.RunUntil(() => booter.IsComplete || booter.Status == BootStatus.BAD, MAX_BOOT_FRAMES));
        Assert.Equal(BootStatus.FINE, booter.Status);
        return booter;
    }

    [Fact]
    public void The_shell_loads_the_game_scene_beside_its_own_and_makes_it_active()
    {
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Host.Preferences);
        GameScenes.Install(Host, SETTINGS);

        Assert.Equal([GameScenes.SHARED_UI_SCENE, GameScenes.GAME_SCENE], Host.Scenes.LoadedScenes.Select(s => s.BuildIndex));
        Assert.Same(GameScene, Host.Scenes.ActiveScene);
        Assert.NotNull(SharedUi.instance);
    }

    [Fact]
    public void A_first_start_boots_the_game_scene_and_saves_a_new_game_state()
    {
        var booter = InstallAndBoot();

        Assert.True(booter.Node.IsDestroyed);
        var dal = DAL.instance!;
        Assert.Equal(GameEnterType.FirstTime, dal.GameState.EnteranceType);
        Assert.Equal(dal.GameDefinition.Stages.Count, dal.GameState.Stages.Count);
        // Decodes the text held in the preferences instead of trusting the state in memory, so it
        // shows that the new game was really saved under STATE_KEY.
        var stored = PersistanceManager<GameState>.DefaultDecode(Host.Preferences.GetString(STATE_KEY))!;
        Assert.Equal(1, stored.Version);
        Assert.Equal(dal.GameState.Stages[0].Products.Count, stored.Stages[0].Products.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_stage_change_reloads_the_game_scene_which_boots_again_as_a_restart_of_the_saved_stage()
    {
        InstallAndBoot();
        var shared = Host.Scenes.GetLoaded(GameScenes.SHARED_UI_SCENE);
        // Kept so that the wait below can tell the reloaded scene from this one, since GameScene
        // returns whatever is loaded at that moment.
        var firstGame = GameScene;
        var life = AppLifeManager.Kept!;
        // Set before ChangeStage so that the second boot has something to prove: the final
        // assertion finds stage 1 after the reload, where a fresh state would have lost it.
        DAL.instance!.GameState.StageIndex = 1;

        var unloaded = new List<int>();
        // Subscribed after the first boot, so the list holds just the unloads caused by the stage
        // change. It must end up with the game scene alone, as the shared interface has to stay.
        Host.Scenes.SceneUnloaded += scene => unloaded.Add(scene.BuildIndex);

        life.ChangeStage();
        // The manager leaves the inject system as soon as the change begins and is found there
        // again after the reload, as the same object. Code that asks for it in between gets null.
        Assert.Null(InjectSystem.Get<AppLifeManager>());
        // Both conditions are needed: the old scene may still be loaded in the first frames, and
        // there may be a moment with no game scene at all.
        Assert.True(Host.RunUntil(() => GameScene != null && GameScene != firstGame, 10));
        var booter = Booter();
        Assert.True(Host.RunUntil(() => booter.IsComplete || booter.Status == BootStatus.BAD, MAX_BOOT_FRAMES));

        Assert.Equal(BootStatus.FINE, booter.Status);
        Assert.Equal([GameScenes.GAME_SCENE], unloaded);
        Assert.False(firstGame.IsLoaded);
        Assert.Equal([GameScenes.SHARED_UI_SCENE, GameScenes.GAME_SCENE], Host.Scenes.LoadedScenes.Select(s => s.BuildIndex));
        Assert.Same(shared, Host.Scenes.GetLoaded(GameScenes.SHARED_UI_SCENE));
        Assert.Same(SharedUi.instance, shared!.RootNodes.Single(n => n.Name == SharedSceneBuilder.SHELL_NODE).GetComponent<SharedUi>());
        // The rating manager lives in the shell's scene: it counts launches, not stage changes.
        Assert.Equal(1, Host.Preferences.GetInt(RateGame.GAME_OPEN_COUNTER_KEY));
        Assert.Same(GameScene, Host.Scenes.ActiveScene);
        Assert.Same(life, AppLifeManager.Kept);
        Assert.Same(life, InjectSystem.Get<AppLifeManager>());
        Assert.True(life.IsStageChange);
        Assert.False(life.IsFreshLogin);
        Assert.Equal(1, Host.Components.Count(c => c is AppLifeManager));
        Assert.Equal(GameEnterType.Restart, DAL.instance!.GameState.EnteranceType);
        Assert.Equal(1, DAL.instance.GameState.StageIndex);
    }

    [Fact]
    public void A_later_start_loads_the_saved_game_state_instead_of_a_new_one()
    {
        // One in-memory store is handed to both hosts and plays the part of the disk between two
        // runs of the application.
        var store = PreferenceStore.InMemory();
        Host.Preferences = store;
        InstallAndBoot();
        DAL.instance!.GameState.StageIndex = 1;
        DAL.instance.GameState.CurrencyOwned = 1234;
        // No save is called for here, so the values set just above must have reached the store by
        // the time Dispose returns. It also has to come before the second host is made, because
        // DAL.instance is static.
        Host.Dispose();

        using var again = new HostScope();
        again.Host.Preferences = store;
        // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(again.Host.Preferences);
        GameScenes.Install(again.Host, SETTINGS);
        Assert.True(again.Host.RunUntil(() => DAL.instance?.GameState != null, MAX_BOOT_FRAMES));

        Assert.Equal(GameEnterType.Revisit, DAL.instance!.GameState.EnteranceType);
        Assert.Equal(1234, DAL.instance.GameState.CurrencyOwned);
    }

    [Fact]
    public void Broken_content_stops_the_installation_with_a_content_error()
    {
        // The "with" expression copies the settings, so the static SETTINGS that the other tests
        // use keeps its valid folder.
        Assert.Throws<ContentException>(() => GameScenes.Install(Host, SETTINGS with { ContentDirectory = "/no/such/folder" }));
    }
}
