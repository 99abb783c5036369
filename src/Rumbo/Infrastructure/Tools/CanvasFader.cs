using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Infrastructure.Tools;

/// <summary>
/// Fades a canvas group in and out on game time. A fade starts from the group's current alpha, so a fade
/// that interrupts another carries on from where that one stopped instead of jumping.
/// </summary>
public sealed class CanvasFader : Component
{
    private float _fadeTime = 0.5f;
    private bool _startState;
    private CanvasGroup? _cg;

    /// <summary>Authored: game seconds of a full fade.</summary>
    public float FadeTime
    {
        get => _fadeTime;
        set => _fadeTime = value;
    }

    /// <summary>Authored: whether the group is visible when it is created.</summary>
    public bool StartState
    {
        get => _startState;
        set => _startState = value;
    }

    public CanvasGroup? CanvasGroup => _cg;

    public void ShowImmediate() => Apply(1f, true);

    public void HideImmediate() => Apply(0f, false);

    /// <summary>Fades in; the group takes input only once it is fully shown.</summary>
    public void Show(Action? doneAct)
    {
        StopAllTasks();
        if (_cg == null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // Nothing advances a hidden fader's tasks; it lands where the fade would have ended.
            ShowImmediate();
            doneAct?.Invoke();
            return;
        }

        StartTask(FadeIn(doneAct));
    }

    /// <summary>Fades out; the group stops taking input at once.</summary>
    public void Hide(Action? doneAct)
    {
        StopAllTasks();
        if (_cg == null)
        {
            return;
        }

        _cg.BlocksRaycasts = false;
        _cg.Interactable = false;
        if (!IsActiveAndEnabled)
        {
            HideImmediate();
            doneAct?.Invoke();
            return;
        }

        StartTask(FadeOut(doneAct));
    }

    protected override void Awake()
    {
        _cg = GetComponent<CanvasGroup>();
        if (_cg == null)
        {
            EngineLog.Error("CanvasFader on " + Node.Name + " needs a CanvasGroup on its node");
            return;
        }

        _cg.Alpha = _startState ? 1f : 0f;
        _cg.BlocksRaycasts = _startState;
        _cg.Interactable = _startState;
    }

    private void Apply(float alpha, bool input)
    {
        if (_cg == null)
        {
            return;
        }

        _cg.Alpha = alpha;
        _cg.BlocksRaycasts = input;
        _cg.Interactable = input;
    }

    private IEnumerator FadeIn(Action? done)
    {
        var cg = _cg!;
        var t = cg.Alpha * _fadeTime;
        while (t < _fadeTime)
        {
            cg.Alpha = t / _fadeTime;
            t += Time.DeltaTime;
            yield return null;
        }

        ShowImmediate();
        done?.Invoke();
    }

    private IEnumerator FadeOut(Action? done)
    {
        var cg = _cg!;
        var t = (1f - cg.Alpha) * _fadeTime;
        while (t < _fadeTime)
        {
            cg.Alpha = 1f - (t / _fadeTime);
            t += Time.DeltaTime;
            yield return null;
        }

        HideImmediate();
        done?.Invoke();
    }
}
