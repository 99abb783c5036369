using Rumbo.Definitions;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tasks;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Persistance.Prefs;
using Rumbo.Timing;

namespace Rumbo.Model;

/// <summary>
/// The data access layer: holds the authored game definition and the player's one game state for the life of
/// the game scene, saves the state whenever the application may go away, and answers lookups across stages.
/// </summary>
public sealed class DAL : InjectBehaviour
{
    /// <summary>The running layer, for code that is not injected; set on the component's first frame.</summary>
    public static DAL? instance;

    // The per-stage revenue sums look at the first three stages only, whatever the definition holds.
    private const int REVENUE_STAGES = 3;

    /// <summary>Real seconds from the first of a burst of changes to the one save that keeps them all.</summary>
    public const float SAVE_SOON_SECONDS = 0.75f;

    private readonly WaitForRealSeconds _autosaveWait = new(30f);
    private FrameTask? _autosave;

    // The real time at which the asked-for save runs; below zero when none is asked for.
    private float _saveDue = -1f;

    public GameDefinition GameDefinition { get; set; } = new();

    /// <summary>The current state, handed over by the game-state boot job; absent until then.</summary>
    public GameState GameState { get; set; } = null!;

    /// <summary>
    /// Real seconds between the saves made while the scene runs, so a long session is not lost to a crash;
    /// each also moves the logout time to now. 0 or less turns them off. Applies from the next save.
    /// </summary>
    public float AutosaveSeconds
    {
        get => _autosaveWait.Seconds;
        set => _autosaveWait.Seconds = value;
    }

    /// <summary>The saves this DAL made: a save writes the whole state, so measurements count its frame apart.</summary>
    public int SavesMade { get; private set; }

    /// <summary>A save is asked for and not yet made.</summary>
    public bool IsSavePending => _saveDue >= 0f;

    /// <summary>
    /// Asks for a save soon, for a change a kill must not undo (a purchase, a collection, a level-up). Every
    /// request until that save joins it, so a burst of presses costs one save; any save meanwhile answers it.
    /// </summary>
    public void SaveSoon()
    {
        if (GameState is null || _saveDue >= 0f)
        {
            return;
        }

        _saveDue = Time.RealTime + SAVE_SOON_SECONDS;
    }

    public void SaveGame()
    {
        _saveDue = -1f;

        // The scene may be torn down before the boot job ran; there is nothing to keep then.
        if (GameState is null)
        {
            EngineLog.Info("No game state loaded yet, nothing to save");
            return;
        }

        GameState.EnteranceType = GameEnterType.Revisit;
        PersistanceManager<GameState>.Save(GameState);
        SavesMade++;
    }

    public void SetLogoutTime(DateTime logoutTime)
    {
        if (GameState is null)
        {
            return;
        }

        GameState.LogoutTime = DeviceClock.ToFileTime(logoutTime);
        SaveGame();
    }

    public void SetTutorialFinished()
    {
        if (GameState is null)
        {
            return;
        }

        GameState.DidTutorial = true;
        SaveGame();
    }

    /// <summary>
    /// The product's order number for the price tables: its 1-based position in its stage plus the stage index
    /// times that stage's product count, so later stages continue the numbering. Unknown ids count as 1.
    /// </summary>
    public int GetItemIndex(string productID)
    {
        var stages = GameDefinition.Stages;
        for (var s = 0; s < stages.Count; s++)
        {
            var products = stages[s].Products;
            for (var p = 0; p < products.Count; p++)
            {
                if (string.Equals(products[p].Id, productID, StringComparison.Ordinal))
                {
                    return p + 1 + (s * products.Count);
                }
            }
        }

        EngineLog.Info("Didn't find order for product " + productID);
        return 1;
    }

    /// <summary>The product's level as stored; unknown ids count as level 1.</summary>
    public int GetItemLevel(string productID)
    {
        var stages = GameState.Stages;
        for (var s = 0; s < stages.Count; s++)
        {
            var products = stages[s].Products;
            for (var p = 0; p < products.Count; p++)
            {
                if (string.Equals(products[p].ProductId, productID, StringComparison.Ordinal))
                {
                    return products[p].ProductLevel;
                }
            }
        }

        EngineLog.Info("Didn't find state for product " + productID);
        return 1;
    }

    /// <summary>
    /// A stage's income per second: the average crush revenue of its acquired products, each priced at its
    /// position inside the stage. 0 for a stage with none or an index outside the state.
    /// </summary>
    public double GetCarRevenuePerSec(int stageIndex)
    {
        if (GameState is null || stageIndex < 0 || stageIndex >= GameState.Stages.Count)
        {
            return 0;
        }

        var economy = EconomyManager.instance!.Data;
        var products = GameState.Stages[stageIndex].Products;
        var sum = 0f;
        var count = 0;
        for (var p = 0; p < products.Count; p++)
        {
            var product = products[p];
            if (!product.IsAcquired)
            {
                continue;
            }

            sum += economy.GetItemRevenue(product.ProductLevel, p + 1);
            count++;
        }

        return count == 0 ? 0 : sum * (1f / count);
    }

    public double GetTotalRevenuePerSec()
    {
        var total = 0.0;
        for (var s = 0; s < REVENUE_STAGES; s++)
        {
            total += GetCarRevenuePerSec(s);
        }

        return total;
    }

    /// <summary>The passive income of the stages not being played.</summary>
    public double GetTotalRevenueExceptCurrentStage()
    {
        if (GameState is null)
        {
            return 0;
        }

        var total = 0.0;
        for (var s = 0; s < REVENUE_STAGES; s++)
        {
            if (s != GameState.StageIndex)
            {
                total += GetCarRevenuePerSec(s);
            }
        }

        return total;
    }

    protected override void Start()
    {
        instance = this;
        _autosave = StartTask(Autosave());
    }

    protected override void Update()
    {
        if (_saveDue >= 0f && Time.RealTime >= _saveDue)
        {
            SaveGame();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveGame();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            SaveGame();
        }
    }

    protected override void OnApplicationQuit() => SaveGame();

    protected override void OnDestroy()
    {
        StopTask(_autosave);
        base.OnDestroy();
        SaveGame();
        if (instance == this)
        {
            instance = null;
        }
    }

    private System.Collections.IEnumerator Autosave()
    {
        while (true)
        {
            if (_autosaveWait.Seconds <= 0f)
            {
                yield return null;
                continue;
            }

            yield return _autosaveWait;
            if (_autosaveWait.Seconds <= 0f)
            {
                continue;
            }

            // While the game runs the player is here, not away: the logout time follows, so that a crash or a
            // power cut pays offline time from the last save and not from an old pause that would include
            // time spent playing. A paused game is away since the pause, which already stored that moment.
            if (Host.IsPaused)
            {
                SaveGame();
            }
            else
            {
                SetLogoutTime(DeviceClock.Now);
            }
        }
    }
}
