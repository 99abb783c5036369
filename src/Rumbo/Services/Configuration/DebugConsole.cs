using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Configuration;

/// <summary>
/// The debug build's console: an overlay over the game with the latest log lines, newest at the bottom, warnings
/// and errors in their colours. F1 shows and hides it; Up and Down scroll back through the lines kept. It keeps
/// lines only while its node is active, which is only in debug mode.
/// </summary>
internal sealed class DebugConsole : Component
{
    /// <summary>Log lines kept; older ones fall off the top.</summary>
    public const int CAPACITY = 200;

    /// <summary>The size of a line's text: the smallest that reads at the game's window size.</summary>
    public const float FONT_SIZE = 13f;

    public static readonly Color INFO_COLOR = new(225, 228, 235);
    public static readonly Color WARNING_COLOR = new(255, 200, 70);
    public static readonly Color ERROR_COLOR = new(255, 95, 95);

    private readonly Lock _gate = new();
    private readonly LogEntry[] _entries = new LogEntry[CAPACITY];
    private int _count;
    private int _next;
    private int _scroll;
    private volatile bool _dirty;

    /// <summary>The panel that F1 shows and hides.</summary>
    public Node? Panel { get; set; }

    /// <summary>The lines on screen, top first.</summary>
    public Label[] Lines { get; set; } = [];

    public bool IsOpen => Panel?.ActiveSelf == true;

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var entries = new LogEntry[_count];
                for (var i = 0; i < _count; i++)
                {
                    entries[i] = _entries[(_next - _count + i + CAPACITY) % CAPACITY];
                }

                return entries;
            }
        }
    }

    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Warning => WARNING_COLOR,
        LogLevel.Error => ERROR_COLOR,
        _ => INFO_COLOR,
    };

    public void Toggle()
    {
        if (Panel == null)
        {
            return;
        }

        Panel.SetActive(!Panel.ActiveSelf);
        _scroll = 0;
        _dirty = true;
    }

    protected override void OnEnable() => EngineLog.Logged += Keep;

    protected override void OnDisable() => EngineLog.Logged -= Keep;

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasKeyPressed(Key.F1))
        {
            Toggle();
        }

        if (!IsOpen)
        {
            return;
        }

        if (input.WasKeyPressed(Key.Up))
        {
            Scroll(1);
        }
        else if (input.WasKeyPressed(Key.Down))
        {
            Scroll(-1);
        }

        if (_dirty)
        {
            Show();
        }
    }

    private void Scroll(int lines)
    {
        int count;
        lock (_gate)
        {
            count = _count;
        }

        _scroll = Math.Clamp(_scroll + lines, 0, Math.Max(0, count - Lines.Length));
        _dirty = true;
    }

    // Lines may come from any thread; the labels change only on the main thread, in Update.
    private void Keep(LogEntry entry)
    {
        lock (_gate)
        {
            _entries[_next] = entry;
            _next = (_next + 1) % CAPACITY;
            _count = Math.Min(_count + 1, CAPACITY);
        }

        _dirty = true;
    }

    private void Show()
    {
        _dirty = false;
        lock (_gate)
        {
            // The bottom label shows the newest line (less the scroll); labels above go back in time.
            for (var i = 0; i < Lines.Length; i++)
            {
                var age = Lines.Length - 1 - i + _scroll;
                var label = Lines[i];
                if (age >= _count)
                {
                    label.Text = "";
                    continue;
                }

                var entry = _entries[(_next - 1 - age + (2 * CAPACITY)) % CAPACITY];
                label.Text = entry.Message;
                label.Color = ColorOf(entry.Level);
            }
        }
    }

    /// <summary>Builds the console's overlay under the node: a canvas above every other, hidden until F1.</summary>
    public static DebugConsole Build(Node node, int lines = 54)
    {
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = 10_000;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var console = node.AddComponent<DebugConsole>();
        var panel = new Node("Panel");
        panel.SetParent(node);
        RectTransform.Of(panel).Stretch(0f, 0f, 0f, 0f);
        var background = panel.AddComponent<Image>();
        // Nearly opaque: bright buttons of the game behind would otherwise show through the small text.
        background.Color = new Color(12, 14, 20, 240);
        background.RaycastTarget = false;
        const float LINE_HEIGHT = 17f;
        var labels = new Label[lines];
        for (var i = 0; i < lines; i++)
        {
            var line = new Node("Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            line.SetParent(panel);
            var rect = RectTransform.Of(line);
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(-12f, LINE_HEIGHT);
            rect.AnchoredPosition = new Vector2(6f, -(6f + ((lines - 1 - i) * LINE_HEIGHT)));
            var label = line.AddComponent<Label>();
            label.FontSize = FONT_SIZE;
            label.Alignment = TextAlignment.Left;
            label.Wrap = false;
            label.Overflow = TextOverflow.Overflow;
            label.RaycastTarget = false;
            label.Color = INFO_COLOR;
            labels[i] = label;
        }

        console.Panel = panel;
        console.Lines = labels;
        panel.SetActive(false);
        return console;
    }
}
