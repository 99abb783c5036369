using Rumbo.Engine;

namespace Rumbo.Services.Shell;

/// <summary>Counts the game's launches and lets the rating prompt decide whether it is due.</summary>
public sealed class RatingManager : Component
{
#pragma warning disable IDE1006 // the manager's established names
    public static RatingManager? instance;

    /// <summary>Authored: the prompt.</summary>
    public RateGame? rateGame;
#pragma warning restore IDE1006

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (rateGame == null)
        {
            return;
        }

        rateGame.Init(rateGame.CountLaunch(), false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
