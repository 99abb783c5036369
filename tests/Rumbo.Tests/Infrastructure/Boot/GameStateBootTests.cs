/*
 * Checks how GameStateBoot gives the data layer its game state: a stored state is loaded as it is,
 * otherwise a new one is made from the StartingState template and filled up from the game
 * definition. The constructor loads a scene with the job and a DAL whose definition has three
 * stages; a test then sets the template or the stored text before it calls the job. Results are
 * read from the DAL's GameState and from the host's preferences, which keep the state as encoded
 * text.
 */
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;

namespace Rumbo.Tests.Infrastructure.Boot;

public sealed class GameStateBootTests : HostScope
{
    /// <summary>
    /// The tests read and write the stored text directly under this key, so it has to equal the one
    /// the game saves under.
    /// </summary>
    private const string KEY = "R3UD_Save_Key_GameState";

    private readonly DAL _dal;
    private readonly GameStateBoot _job;

    public GameStateBootTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the callback fills locals that
        // are copied to the fields afterwards.
        DAL? dal = null;
        GameStateBoot? job = null;
        LoadScene(_ =>
        {
            dal = new Node("DAL").AddComponent<DAL>();
            dal.GameDefinition = Definition(["a", "b"], ["c"], ["d", "e"]);
            new Node("AppLifeManager").AddComponent<AppLifeManager>();
            job = new Node("GameStateBoot").AddComponent<GameStateBoot>();
        });
        _dal = dal!;
        _job = job!;
    }

    private static GameDefinition Definition(params string[][] stages)
    {
        var definition = new GameDefinition();
        foreach (var products in stages)
        {
            var stage = new StageDefinition();
            foreach (var id in products)
            {
                stage.Products.Add(new ProductDefinition { Id = id });
            }

            definition.Stages.Add(stage);
        }

        return definition;
    }

    [Fact]
    public void A_first_boot_hands_a_new_state_from_the_template_to_the_data_layer_and_saves_it()
    {
        // Nothing is stored under KEY yet, so the job turns to this template; it names no stages,
        // and they come from the definition.
        _job.StartingState = new GameStateSciptable { State = new GameState { Level = 4, CurrencyOwned = 50 } };

        _job.Boot();

        Assert.True(_job.IsDone);
        var state = _dal.GameState;
        Assert.Equal(GameEnterType.FirstTime, state.EnteranceType);
        Assert.Equal(1, state.Version);
        Assert.Equal(4, state.Level);
        Assert.Equal(50, state.CurrencyOwned);
        Assert.Equal([["a", "b"], ["c"], ["d", "e"]], state.Stages.Select(s => s.Products.Select(p => p.ProductId).ToArray()));
        Assert.All(state.Stages.SelectMany(s => s.Products), p => Assert.Equal((1, false), (p.ProductLevel, p.IsAcquired)));
        // The test does not call SaveGame, so the stored text shows that Boot saves by itself.
        Assert.Equal(PersistanceManager<GameState>.Encode(state), Host.Preferences.GetString(KEY));
    }

    [Fact]
    public void After_the_boot_a_save_of_the_state_costs_the_heap_its_text_and_little_besides()
    {
        _job.StartingState = new GameStateSciptable { State = new GameState { Level = 31, CurrencyOwned = 1.5e10, DidTutorial = true } };
        _job.Boot();
        var state = _dal.GameState;
        foreach (var stage in state.Stages)
        {
            stage.IsAcquired = true;
            stage.CarUpgrades.SpeedLevel = 100;
            stage.Boosts.CashBoostTime = 134433941160253655;
            foreach (var product in stage.Products)
            {
                product.ProductLevel = 120;
            }
        }

        // One save goes uncounted first, so that one-time allocations stay out of the average.
        _dal.SaveGame();

        const int SAVES = 20;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SAVES; i++)
        {
            // A new value makes each saved text differ from the last, while the number keeps its
            // 18 digits and so the text its length.
            state.LogoutTime = 134433941160253655 + i;
            _dal.SaveGame();
        }

        var perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / SAVES;

        var text = Host.Preferences.GetString(KEY);
        Assert.Equal(PersistanceManager<GameState>.Encode(state), text);

        // The text the store keeps, two bytes a character, and the JSON writer with the authored current
        // stage; the serializer's box for every number of every stage is not among them.
        Assert.InRange(perSave, 0, (2 * text.Length) + 1_024);
    }

    [Fact]
    public void A_template_keeps_what_it_lists_and_gains_only_the_missing_stages_and_products_without_being_changed()
    {
        var templateStage = new StageState
        {
            IsAcquired = true,
            Products = [new ProductState { ProductId = "b", ProductLevel = 7, IsAcquired = true }, new ProductState { ProductId = "extra" }],
            CarUpgrades = null!,
            Boosts = null!,
        };
        var template = new GameStateSciptable { State = new GameState { Stages = [templateStage] } };
        // Comparing the encoded text before and after reveals a change to the template's nested
        // stages and products too, which a reference comparison would miss.
        var before = PersistanceManager<GameState>.Encode(template.State);
        _job.StartingState = template;

        var state = _job.NewGameState();

        // The definition lists a and b for this stage: b keeps its place and level, extra stays
        // although it is not defined, and the missing a is added at the end.
        Assert.Equal(["b", "extra", "a"], state.Stages[0].Products.Select(p => p.ProductId));
        Assert.Equal(7, state.Stages[0].Products[0].ProductLevel);
        Assert.True(state.Stages[0].IsAcquired);
        Assert.NotNull(state.Stages[0].CarUpgrades);
        Assert.NotNull(state.Stages[0].Boosts);
        // One stage comes from the template, the other two from the definition.
        Assert.Equal(3, state.Stages.Count);
        Assert.False(state.Stages[2].IsAcquired);
        Assert.Equal(before, PersistanceManager<GameState>.Encode(template.State));
    }

    [Fact]
    public void A_loaded_state_is_taken_as_stored_and_not_extended_to_the_definition()
    {
        // One stage is stored where the definition has three, so filling up a loaded state would
        // show in the count.
        var saved = new GameState { Version = 1, EnteranceType = GameEnterType.Revisit, Stages = [new StageState()] };
        Host.Preferences.SetString(KEY, PersistanceManager<GameState>.Encode(saved));

        _job.Boot();

        Assert.Equal(GameEnterType.Revisit, _dal.GameState.EnteranceType);
        Assert.Single(_dal.GameState.Stages);
    }

    [Fact]
    public void Without_a_data_layer_the_job_fails_instead_of_leaving_the_game_without_a_state()
    {
        // The constructor's scene does have a DAL, so the job is put on a template node, from
        // which it finds none.
        var orphan = Node.CreateTemplate("orphan").AddComponent<GameStateBoot>();

        orphan.Boot();

        Assert.True(orphan.IsFailed);
        Assert.Equal(["GameStateBoot has no DAL to hand the game state to"], Errors);
    }
}
