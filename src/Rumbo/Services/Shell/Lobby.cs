using Rumbo.Engine;
using Rumbo.Interface;
using Rumbo.Services.Configuration;

namespace Rumbo.Services.Shell;

/// <summary>The lobby's buttons (play, collection), shown and hidden by its animator's "Show" and "Hide".</summary>
internal sealed class Lobby : Component
{
    public const string SHOW = "Show";
    public const string HIDE = "Hide";

#pragma warning disable IDE1006 // the lobby's established names
    public static Lobby? instance;

    /// <summary>Authored: plays the buttons' "Show" and "Hide".</summary>
    public UiAnimator? animator;
#pragma warning restore IDE1006

    /// <summary>Raised with true when the lobby's buttons come up, false when they go.</summary>
    public static event Action<bool>? StartScreenOn;

    /// <summary>Drops every listener of the static event; part of <see cref="Infrastructure.Boot.ProcessState.Reset"/>.</summary>
    internal static void ClearStaticListeners() => StartScreenOn = null;

    public bool ButtonsAreShown { get; private set; } = true;

    public void UpdateLobbyButtons(bool show)
    {
        if (show == ButtonsAreShown)
        {
            return;
        }

        animator?.SetTrigger(show ? SHOW : HIDE);
        StartScreenOn?.Invoke(show);
        ButtonsAreShown = show;
    }

    public void OnClickedPlay() => SharedUi.instance?.LoadSubScene(SceneConsts.Game);

    public void OnClickedCollection() => SharedUi.instance?.LoadSubScene(SceneConsts.Collection);

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var picture = CollectibleUtils.GetDefaultCollectible();
        if (picture != null)
        {
            PlayerProgression.GetPlayerProgress(true).EnsureHasDefaultCollectible(CollectibleUtils.NameOf(picture));
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
