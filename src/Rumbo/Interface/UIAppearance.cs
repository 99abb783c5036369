using System.Collections;
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;

namespace Rumbo.Interface;

/// <summary>
/// Slides a panel on and off the screen by moving its rectangle's pivot, optionally fading its label, image and
/// canvas group with it. <see cref="IsShown"/> follows the last request, not the end of the animation.
/// </summary>
public sealed class UIAppearance : Component
{
    private readonly WaitForRealSeconds _startWait = new(0.3f);
    private RectTransform? _rect;
    private Label? _label;
    private Image? _image;
    private CanvasGroup? _group;
    private Action<Vector2>? _setPivot;
    private Action<float>? _fadeStep;
    private float _fadeTarget;
    private TweenHandle _slide;
    private TweenHandle _fade;

    /// <summary>Authored: the pivot at which the panel is out of sight.</summary>
    public Vector2 PivotOffScreen { get; set; } = new(0.5f, -1f);

    public Vector2 PivotOnScreen { get; set; } = new(0.5f, 0.5f);

    /// <summary>Authored: seconds of a slide (game time).</summary>
    public float Duration { get; set; } = 0.3f;

    public bool UseFade { get; set; }

    /// <summary>Authored: the panel starts off screen and slides in after <see cref="StartDelay"/>.</summary>
    public bool AppearAtStart { get; set; }

    /// <summary>Authored: real seconds before a panel that appears at start slides in.</summary>
    public float StartDelay
    {
        get => _startWait.Seconds;
        set => _startWait.Seconds = value;
    }

    public bool IsShown { get; private set; }

    public void Show(bool visibility, bool useTransition)
    {
        IsShown = visibility;

        // A new request replaces a slide still on its way rather than fighting it.
        _slide.Kill();
        _fade.Kill();
        var rect = Rect;
        var target = visibility ? PivotOnScreen : PivotOffScreen;
        if (!useTransition)
        {
            rect.Pivot = target;
            return;
        }

        _slide = Tween.Value(rect.Pivot, target, Duration, _setPivot ??= SetPivot).SetEase(Ease.InOutCubic).SetTarget(Node);
        if (UseFade)
        {
            _fadeTarget = visibility ? 1f : 0f;
            _fade = Node.TweenValue(0f, 1f, Duration, _fadeStep ??= FadeStep).SetEase(Ease.InOutCubic);
        }
    }

    /// <summary>Snaps the panel off screen and invisible, then slides it in from there.</summary>
    public void ResetAndShow()
    {
        Show(false, false);
        Node.KillTweens();
        SetAlphas(0f);
        Show(true, true);
    }

    protected override void Awake()
    {
        _rect = RectTransform.Of(Node);
        if (UseFade)
        {
            _label = GetComponent<Label>();
            _image = GetComponent<Image>();
            _group = GetComponent<CanvasGroup>();
        }
    }

    protected override void Start()
    {
        if (!AppearAtStart)
        {
            return;
        }

        Rect.Pivot = PivotOffScreen;
        StartTask(AppearLater());
    }

    private RectTransform Rect => _rect ??= RectTransform.Of(Node);

    private IEnumerator AppearLater()
    {
        yield return _startWait;
        Show(true, true);
    }

    private void SetPivot(Vector2 pivot) => Rect.Pivot = pivot;

    // Each step closes the given share of the remaining gap, so a fade that starts half way still lands exactly.
    private void FadeStep(float v)
    {
        if (_label != null)
        {
            _label.Alpha += (_fadeTarget - _label.Alpha) * v;
        }

        if (_image != null)
        {
            _image.Alpha += (_fadeTarget - _image.Alpha) * v;
        }

        if (_group != null)
        {
            _group.Alpha += (_fadeTarget - _group.Alpha) * v;
        }
    }

    private void SetAlphas(float alpha)
    {
        if (_label != null)
        {
            _label.Alpha = alpha;
        }

        if (_image != null)
        {
            _image.Alpha = alpha;
        }

        if (_group != null)
        {
            _group.Alpha = alpha;
        }
    }
}
