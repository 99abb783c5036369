using Rumbo.Definitions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Model;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// Loads the player's game state, or builds a new one from the starting template, and hands it to the
/// <see cref="DAL"/>. It finishes inside <see cref="Boot"/>, so jobs of the same stage that wait a frame see the
/// state in place.
/// </summary>
internal sealed class GameStateBoot : BaseBoot
{
    public const string KEY_EXTENSION = "GameState";
    public const int STATE_VERSION = 1;

    private GameStateSciptable? _startingState;

    [Inject]
    internal DAL? DAL { get; set; }

    [Inject]
    internal AppLifeManager? AppLifeManager { get; set; }

    /// <summary>The highest level a product may have; a loaded state above it is refused.</summary>
    public int MaxProductLevel { get; set; } = 150;

    /// <summary>Authored: the template of a new player's state; never changed by the boot.</summary>
    public GameStateSciptable? StartingState
    {
        get => _startingState;
        set => _startingState = value;
    }

    public override void Boot()
    {
        if (DAL == null)
        {
            EngineLog.Error("GameStateBoot has no DAL to hand the game state to");
            SetFailed();
            return;
        }

        PersistanceManager<GameState>.KeyExtension = KEY_EXTENSION;
        PersistanceManager<GameState>.VersionEnforced = STATE_VERSION;
        PersistanceManager<GameState>.OnNewDataRequired = NewGameState;
        PersistanceManager<GameState>.OnSerialize = GameStateText.Encode;
        var definition = DAL.GameDefinition;
        var maxProductLevel = MaxProductLevel;
        PersistanceManager<GameState>.OnCheck = state => GameStateCheck.FindFault(state, definition, maxProductLevel);
        var state = PersistanceManager<GameState>.Load();
        if (state == null)
        {
            EngineLog.Error("GameStateBoot could not load or create a game state");
            SetFailed();
            return;
        }

        DAL.GameState = state;
        if (AppLifeManager == null)
        {
            EngineLog.Warning("GameStateBoot has no AppLifeManager; the scene is taken as a fresh entry");
        }
        else if (AppLifeManager.IsStageChange)
        {
            state.EnteranceType = GameEnterType.Restart;
        }

        SetDone();
    }

    public override void Halt()
    {
    }

    /// <summary>
    /// A new player's state: a copy of the template, with every stage and product of the definition that the
    /// template does not already list appended. What the template lists is kept as it is and in its order.
    /// </summary>
    public GameState NewGameState()
    {
        var state = CopyTemplate();
        state.EnteranceType = GameEnterType.FirstTime;
        state.Stages ??= new List<StageState>();
        var definitions = DAL?.GameDefinition.Stages ?? [];
        for (var i = 0; i < definitions.Count; i++)
        {
            if (state.Stages.Count < i + 1)
            {
                state.Stages.Add(new StageState());
            }

            var stage = state.Stages[i] ??= new StageState();
            stage.CarUpgrades ??= new CarUpgradesState();
            stage.Boosts ??= new BoostsState();
            stage.Products ??= new List<ProductState>();
            foreach (var product in definitions[i].Products)
            {
                if (!HasProduct(stage.Products, product.Id))
                {
                    stage.Products.Add(new ProductState { ProductId = product.Id, ProductLevel = 1, IsAcquired = false });
                }
            }
        }

        return state;
    }

    // Through the stored form, so the copy shares nothing with the template and the template stays untouched.
    private GameState CopyTemplate()
    {
        if (_startingState?.State == null)
        {
            return new GameState();
        }

        var text = PersistanceManager<GameState>.Encode(_startingState.State);
        return PersistanceManager<GameState>.DefaultDecode(text) ?? new GameState();
    }

    private static bool HasProduct(List<ProductState> products, string id)
    {
        for (var i = 0; i < products.Count; i++)
        {
            if (string.Equals(products[i]?.ProductId, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
