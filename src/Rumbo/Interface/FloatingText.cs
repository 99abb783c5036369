using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;

namespace Rumbo.Interface;

/// <summary>Lets a label drift upwards and fade out from where it appears, as the money indicators do.</summary>
internal sealed class FloatingText : Component
{
    private Label? _label;
    private RectTransform? _rect;
    private Vector2 _home;
    private Vector2 _start;
    private bool _playing;
    private Action<float>? _step;

    /// <summary>Canvas units the text rises over its time.</summary>
    public float Rise { get; set; } = 90f;

    public float Duration { get; set; } = 1.6f;

    /// <summary>Canvas units either way the start may shift sideways, so quick earnings do not stack.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Starts the rise again from where the label was placed, as a reused indicator does.</summary>
    public void Play()
    {
        if (_rect == null)
        {
            _label = GetComponent<Label>();
            _rect = RectTransform.Of(Node);
            _home = _rect.AnchoredPosition;
        }

        _playing = true;
        Node.KillTweens();
        _start = _home + new Vector2((Host.Random.NextSingle() - 0.5f) * 2f * Spread, 0f);
        _rect.AnchoredPosition = _start;
        if (_label != null)
        {
            _label.Alpha = 1f;
        }

        _step ??= Step;
        Node.TweenValue(0f, 1f, Duration, _step).SetEase(Ease.OutCubic);
    }

    protected override void Start()
    {
        if (!_playing)
        {
            Play();
        }
    }

    private void Step(float t)
    {
        _rect!.AnchoredPosition = _start - new Vector2(0f, Rise * t);
        if (_label != null)
        {
            _label.Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        }
    }
}
