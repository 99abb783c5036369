using System.Numerics;
using System.Runtime.InteropServices;
using Rumbo.Engine.Input;

namespace Rumbo.Engine.UI;

/// <summary>
/// The host's user interface: it keeps the enabled canvases, hands each pointer press to the widget on top at
/// that point, sends keys and typed characters to the focused text field, and lists the visible graphics in
/// draw order for the backend. Draw order: canvases by sort order, then each canvas's tree depth first, a node
/// before its children and later siblings over earlier ones; the press goes to the last of these that takes it.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
{
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<UiDrawItem> _drawItems = new(128);
    private readonly HashSet<Key> _keysTaken = new();
    private int _keysTakenFrame = -1;
    private int _enableSequence;

    private UiSystem(GameHost host)
    {
        Host = host;
        host.Input.PointerPressed += OnPointerPressed;
        host.Input.KeyPressed += OnKeyPressed;
        host.Input.CharacterTyped += OnCharacterTyped;
    }

    public GameHost Host { get; }

    /// <summary>Measures text for auto-sized labels; the backend sets its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    /// <summary>The enabled canvases, in draw order once a hit test or draw list has sorted them.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// Whether a key pressed this frame may act as a shortcut: it was pressed, no text field has focus, and no
    /// field took it this frame (Escape, say, ends typing in a field and must not then also close its popup).
    /// </summary>
    public bool WasShortcutPressed(Key key) => FocusedField == null && Host.Input.WasKeyPressed(key) && !WasTakenByField(key);

    /// <summary>Whether a text field that had focus took this key when it was pressed this frame.</summary>
    public bool WasTakenByField(Key key) => _keysTakenFrame == Host.Time.FrameCount && _keysTaken.Contains(key);

    /// <summary>Raised after a press was handed out, with the widget that took it (null when none did).</summary>
    public event Action<Widget?>? PressTaken;

    /// <summary>The host's user-interface system, added to the host on first use.</summary>
    public static UiSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<UiSystem>() ?? host.AddSystem(new UiSystem(host));
    }

    /// <summary>
    /// The widget that would take a press at the point (window pixels): the button, toggle or field that would
    /// handle it, else the top-most widget that blocks it; null when the press would reach no widget.
    /// </summary>
    public Widget? HitTest(Vector2 point)
    {
        var hit = Raycast(point);
        if (hit == null)
        {
            return null;
        }

        return FindHandler(hit) ?? (Widget)hit;
    }

    /// <summary>Whether a press at the point would land on the user interface rather than the world behind it.</summary>
    public bool IsOverUi(Vector2 point) => Raycast(point) != null;

    /// <summary>
    /// Lists the visible graphics in draw order. The list is rebuilt on each call into a buffer the system keeps,
    /// so a call per rendered frame allocates nothing; the span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<UiDrawItem> BuildDrawList()
    {
        _drawItems.Clear();
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            UiLayout.RootOf(canvas, out var space, out var rect);
            CollectDrawItems(canvas.Node, space, rect, 1f, true);
        }

        return CollectionsMarshal.AsSpan(_drawItems);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableSequence = ++_enableSequence;
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetFocus(InputField field)
    {
        if (FocusedField != null && FocusedField != field)
        {
            FocusedField.Unfocus();
        }

        FocusedField = field;
    }

    internal void ClearFocus(InputField field)
    {
        if (FocusedField == field)
        {
            FocusedField = null;
        }
    }

    private static Selectable? FindHandler(Widget hit)
    {
        if (hit is Selectable own && own.IsActiveAndEnabled)
        {
            return own;
        }

        for (var node = hit.Node; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable selectable && selectable.IsActiveAndEnabled)
                {
                    return selectable;
                }
            }

            if (node.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private void OnPointerPressed(Vector2 point)
    {
        var hit = HitTest(point);
        var handler = hit as Selectable;
        if (FocusedField != null && FocusedField != handler)
        {
            FocusedField.Unfocus();
        }

        if (handler != null && handler.IsInteractable)
        {
            handler.HandlePress(point);
        }

        PressTaken?.Invoke(hit);
    }

    private void OnKeyPressed(Key key)
    {
        var field = FocusedField;
        if (field == null)
        {
            return;
        }

        var frame = Host.Time.FrameCount;
        if (_keysTakenFrame != frame)
        {
            _keysTaken.Clear();
            _keysTakenFrame = frame;
        }

        _keysTaken.Add(key);
        field.HandleKey(key);
    }

    private void OnCharacterTyped(int codePoint) => FocusedField?.HandleCharacter(codePoint);

    // Equal sort orders keep the order the canvases were enabled in; the list is nearly always sorted already.
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], canvas))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableSequence > b.EnableSequence);
}
