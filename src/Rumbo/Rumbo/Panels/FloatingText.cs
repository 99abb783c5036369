using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;

namespace Rumbo.Panels;

/// <summary>Lets a label drift upwards and fade out from where it appears, as the money indicators do.</summary>
public sealed class FloatingText : Component
{
    private Label? _label;
    private RectTransform? _rect;
    private Vector2 _start;

    /// <summary>Canvas units the text rises over its time.</summary>
    public float Rise { get; set; } = 90f;

    public float Duration { get; set; } = 1.6f;

    /// <summary>Canvas units either way the start may shift sideways, so quick earnings do not stack.</summary>
    public float Spread { get; set; } = 30f;

    protected override void Start()
    {
        _label = GetComponent<Label>();
        _rect = RectTransform.Of(Node);
        _start = _rect.AnchoredPosition + new Vector2((Host.Random.NextSingle() - 0.5f) * 2f * Spread, 0f);
        _rect.AnchoredPosition = _start;
        Node.TweenValue(0f, 1f, Duration, Step).SetEase(Ease.OutCubic);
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
