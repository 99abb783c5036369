/*
 * Boots the game over a store that counts its saves, makes one kind of change through Do, and
 * follows the pending flag, the save count and the stored text. The constructor ends with autosave
 * off and the prepared state saved, so a later rise in the count comes from the change under test.
 * Time passes only as the tests run host frames.
 */
using Rumbo.Controller;
using Rumbo.Economy;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Levels;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Tests.Infrastructure;
using Rumbo.Tests.Infrastructure.Persistance;

namespace Rumbo.Tests.Controller;

/// <summary>
/// A change a kill must not undo reaches the store within about a second, not at the next 30-second autosave,
/// and a burst of them costs one save.
/// </summary>
public sealed class SaveSoonTests : HostScope
{
    private const string STATE_KEY = PersistanceManager<GameState>.SaveKey + "GameState";

    private readonly CountingStore _store = new();

    public SaveSoonTests()
    {
        // Set before the scenes are installed, so that the boot already works on the counting
        // store.
        Host.Preferences = _store;
        GameScenes.Install(Host, new RumboSettings { ContentDirectory = GameFixture.DATA_DIRECTORY });
        Assert.True(Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsLoaded: true, IsStarted: true } && DAL.instance != null, GameFixture.MAX_BOOT_FRAMES));

        // Only the saves asked for by the changes below count: no autosave, the tutorial done, a rich player.
        Dal.AutosaveSeconds = 0f;
        Dal.GameState.DidTutorial = true;
        Dal.GameState.CurrencyOwned = 1e12;
        Dal.GameState.Level = 30;
        // Stores the prepared state now, so the tests start with no save owed for it.
        Dal.SaveGame();
    }

    private static DAL Dal => InjectSystem.Get<DAL>()!;

    private static MainController Controller => InjectSystem.Get<MainController>()!;

    public static TheoryData<string> Changes => new() { "unlock and level a product", "upgrade the car", "collect", "level up", "buy a stage" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_burst_of_one_kind_of_change_is_stored_by_one_save_within_a_second(string change)
    {
        var before = _store.Saves;
        var state = Dal.GameState;
        var start = Host.Time.RealTime;

        // Five presses in five frames: one burst.
        for (var press = 0; press < 5; press++)
        {
            Do(change, state);
            Host.RunFrame();
        }

        // Five frames are shorter than the save delay, so nothing may be written yet.
        Assert.Equal(before, _store.Saves);
        Assert.True(Dal.IsSavePending, "no save was asked for");
        Assert.True(Host.RunUntil(() => _store.Saves > before, 600), "the asked-for save never came");

        // Measured from before the first press: the lower bound shows that the save waited, the
        // upper one that later presses did not keep pushing it back.
        Assert.InRange(Host.Time.RealTime - start, DAL.SAVE_SOON_SECONDS, 1.0f);
        Assert.Equal(before + 1, _store.Saves);
        Assert.False(Dal.IsSavePending);
        // Compared with the state as it is now, so the one save must hold all five presses and not
        // just the first.
        Assert.Equal(PersistanceManager<GameState>.Encode(state), _store.GetString(STATE_KEY));

        // Nothing more happens: no further save.
        Host.RunFrames(120);
        Assert.Equal(before + 1, _store.Saves);
    }

    [Fact]
    public void A_refused_purchase_asks_for_no_save()
    {
        // Without money both purchases below are refused; the save clears anything pending from
        // the change to the balance.
        Dal.GameState.CurrencyOwned = 0;
        Dal.SaveGame();

        Controller.OnProductPurchaseClicked(DALExtensions.GetCurrentStageDefinition(Dal).Products[1]);
        Controller.OnSpeedUpgradeClicked();

        Assert.False(Dal.IsSavePending);
    }

    private static void Do(string change, GameState state)
    {
        var stage = DALExtensions.GetCurrentStageDefinition(Dal);
        switch (change)
        {
            case "unlock and level a product":
                Controller.OnProductPurchaseClicked(stage.Products[0]);
                break;
            case "upgrade the car":
                Controller.OnSpeedUpgradeClicked();
                break;
            case "collect":
                // Refilled on each call, so every press of the burst has something to collect.
                state.CurrencyToClaim = 100f;
                InjectSystem.Get<EconomyManager>()!.CollectCurrency();
                break;
            case "level up":
                InjectSystem.Get<LevelManager>()!.AddExperience(100_000);
                break;
            case "buy a stage":
                var next = Dal.GameDefinition.Stages[1];
                // Only a stage not yet acquired is clicked; once it is bought, the remaining
                // presses of the burst do nothing.
                if (!state.Stages[1].IsAcquired)
                {
                    Controller.OnStageClicked(next);
                }

                break;
        }
    }
}
