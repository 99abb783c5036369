using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>
/// A widget the player presses: a button, a toggle or a text field. It takes presses on its own rectangle even
/// without a graphic, so an invisible full-screen button works. One that is not interactable (itself, or under
/// a canvas group that is not) still takes presses, so nothing behind it reacts, but ignores them; its
/// <see cref="TargetGraphic"/> is then drawn tinted with <see cref="DisabledColor"/>.
/// </summary>
public abstract class Selectable : Widget
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget's state; the image on the same node unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.TintedBy == this)
            {
                _targetGraphic.TintedBy = null;
            }

            _targetGraphic = value;
            if (value != null)
            {
                value.TintedBy = this;
            }
        }
    }

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    public override bool RaycastTarget { get; set; } = true;

    /// <summary>Whether a press now would do something: live, interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupsAllowInteraction(Node);

    internal static bool GroupsAllowInteraction(Node node)
    {
        for (var current = node; current != null; current = current.Parent)
        {
            var group = current.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A press that reached this widget while it was interactable.</summary>
    internal abstract void HandlePress(Vector2 point);

    protected internal override void Awake()
    {
        base.Awake();
        if (_targetGraphic == null)
        {
            TargetGraphic = GetComponent<Image>();
        }
    }
}
