using System.Collections;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tasks;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Panels;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// Shows the welcome screen for an authored time and starts its fade-out. The job is done when the fade
/// starts, not when it ends, so the game does not wait for the fade.
/// </summary>
internal sealed class FaderBoot : BaseBoot
{
    private float _waitTime;
    private FrameTask? _task;

    [Inject]
    internal WelcomeFaderUI? WelcomeFader { get; set; }

    /// <summary>Authored: game seconds the welcome screen stays before it fades.</summary>
    public float WaitTime
    {
        get => _waitTime;
        set => _waitTime = value;
    }

    public override void Boot()
    {
        if (WelcomeFader == null)
        {
            EngineLog.Error("FaderBoot has no WelcomeFaderUI to show");
            SetFailed();
            return;
        }

        _task = StartTask(ShowAndFade(WelcomeFader));
    }

    public override void Halt()
    {
        StopTask(_task);
        _task = null;
        WelcomeFader?.HideWelcomeMessage();
    }

    private IEnumerator ShowAndFade(WelcomeFaderUI fader)
    {
        fader.ShowWelcomeMessage();
        yield return new WaitForSeconds(_waitTime);
        fader.HideWelcomeMessage();
        SetDone();
    }
}
