using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Panels;
using Rumbo.Services.Shell;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// Remembers, across reloads of the game scene, why the scene was loaded. The first one created is kept for
/// the whole run. Every game scene carries one, because a stage change clears the injection registry and the
/// reloaded scene must offer an <see cref="AppLifeManager"/> again: a later one hands over to the kept one at
/// creation (registers it in its own place, lets it receive the new scene's collaborators) and removes itself,
/// so <see cref="IsStageChange"/> survives the reload.
/// </summary>
internal sealed class AppLifeManager : InjectBehaviour
{
    private static AppLifeManager? _kept;
    private static GameHost? _keptHost;

    private bool _handedOver;

    [Inject]
    internal WelcomeFaderUI? WelcomeFader { get; set; }

    /// <summary>True from the start of the run until the first stage change.</summary>
    public bool IsFreshLogin { get; private set; } = true;

    /// <summary>False until the first stage change, true ever after.</summary>
    public bool IsStageChange { get; private set; }

    public override bool ShouldPersistOnLoad => true;

    /// <summary>The instance kept for this run, if one has been created.</summary>
    public static AppLifeManager? Kept =>
        _kept != null && !_kept.IsDestroyed && GameHost.HasCurrent && _keptHost == GameHost.Current ? _kept : null;

    /// <summary>Clears what belongs to one stage's scene and has the shell load the game scene again for the new stage.</summary>
    public void ChangeStage()
    {
        IsFreshLogin = false;
        IsStageChange = true;
        ProcessState.ResetForStageChange();
        var shell = SharedUi.instance;
        if (shell == null)
        {
            EngineLog.Error("No SharedUi to reload the game scene for the stage change");
            return;
        }

        shell.ReloadGameScene();
    }

    protected override void Awake()
    {
        var kept = Kept;
        if (kept != null && kept != this)
        {
            _handedOver = true;
            if (!InjectSystem.IsRegistered(kept))
            {
                InjectSystem.RegisterBehaviour(kept);
            }

            InjectSystem.InjectBehaviour(kept);
            Destroy(this);
            return;
        }

        _kept = this;
        _keptHost = Host;
        base.Awake();
    }

    /// <summary>Forgets the kept instance; part of <see cref="ProcessState.Reset"/>.</summary>
    internal static void ForgetKept()
    {
        _kept = null;
        _keptHost = null;
    }

    protected override void OnDestroy()
    {
        // One that handed over never registered; unregistering it would unregister the kept one.
        if (_handedOver)
        {
            return;
        }

        if (_kept == this)
        {
            _kept = null;
            _keptHost = null;
        }

        base.OnDestroy();
    }
}
