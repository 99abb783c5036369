using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Interface;

/// <summary>
/// One way to reach the text of a node, whichever text component it carries. The component is looked for at
/// creation and again at each access until one is found, so a label added later is still picked up.
/// </summary>
internal sealed class TextAdapter : Component
{
    private Label? _label;

#pragma warning disable IDE1006 // the adapter mirrors the text component's own member names
    public string text
    {
        get => Found.Text;
        set => Found.Text = value;
    }

    public Color color
    {
        get => Found.Color;
        set => Found.Color = value;
    }

    public RectTransform rectTransform => Found.Rect;
#pragma warning restore IDE1006

    /// <summary>The text component found, as the common graphic base.</summary>
    public Graphic BaseText => Found;

    protected override void Awake() => _label = GetComponent<Label>();

    private Label Found
    {
        get
        {
            if (_label != null && !_label.IsDestroyed)
            {
                return _label;
            }

            _label = GetComponent<Label>();
            return _label ?? throw new InvalidOperationException("TextAdapter on " + Node.Name + " has no text component");
        }
    }
}
