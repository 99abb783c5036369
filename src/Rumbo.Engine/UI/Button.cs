using System.Numerics;
using Rumbo.Engine.Tweening;

namespace Rumbo.Engine.UI;

/// <summary>
/// A pressable widget. A press on it while it is interactable raises <see cref="OnClick"/>; with a
/// <see cref="PressedScale"/> other than 1 the node also dips to that scale and springs back, on real time.
/// </summary>
public sealed class Button : Selectable
{
    private List<Action> _onClick = new(2);
    private TweenHandle _feedback;
    private Vector3 _restScale;
    private bool _hasRestScale;

    public UiEvent OnClick => new(_onClick);

    /// <summary>The scale the node dips to when pressed; 1 for no feedback.</summary>
    public float PressedScale { get; set; } = 1f;

    public float PressedScaleDuration { get; set; } = 0.12f;

    internal override void HandlePress(Vector2 point)
    {
        if (PressedScale != 1f)
        {
            PlayFeedback();
        }

        OnClick.Invoke();
    }

    private void PlayFeedback()
    {
        // The rest scale is taken once, so a press during the spring-back does not shrink the button for good.
        if (!_hasRestScale || !_feedback.IsActive)
        {
            _restScale = Node.LocalScale;
            _hasRestScale = true;
        }

        _feedback.Kill();
        Node.LocalScale = _restScale * PressedScale;
        _feedback = Node.TweenScale(_restScale, PressedScaleDuration).SetEase(Ease.OutQuad).SetRealTime();
    }
}
