using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;

namespace Rumbo.Services.Shell;

/// <summary>
/// Counts the game's launches and lets the rating prompt decide whether it is due. On a launch where the terms
/// prompt is still up, the rating prompt waits until the player has agreed, so the two never stack.
/// </summary>
internal sealed class RatingManager : Component
{
    private int _waitingLaunch;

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

        var launch = rateGame.CountLaunch(save: false);
        StartTask(SaveLaunchCount());
        if (TermsPopup.HasAgreed(Host.Preferences))
        {
            rateGame.Init(launch, false);
        }
        else
        {
            _waitingLaunch = launch;
        }
    }

    protected override void Update()
    {
        if (_waitingLaunch == 0 || rateGame == null || !TermsPopup.HasAgreed(Host.Preferences))
        {
            return;
        }

        var launch = _waitingLaunch;
        _waitingLaunch = 0;
        rateGame.Init(launch, false);
    }

    // The count is written once the first frame is on the screen: a durable save waits for the disk, a good part
    // of the first frame on a busy one, and the count loses nothing by a frame.
    private IEnumerator SaveLaunchCount()
    {
        yield return Wait.NextFrame;
        Host.Preferences.Save();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
