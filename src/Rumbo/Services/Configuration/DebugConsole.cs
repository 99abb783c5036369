using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Configuration;

/// <summary>
/// The debug build's console: an overlay over the game with the latest log lines, newest at the bottom, warnings
/// and errors in their colours, a long line wrapped onto as many rows as it needs. F1 shows and hides it; Up and
/// Down scroll back row by row. It holds the lines from the start of the run (the log keeps them for a reader made
/// late), and keeps them only while its node is active, which is only in debug mode.
/// </summary>
internal sealed class DebugConsole : Component
{
    /// <summary>Log lines kept; older ones fall off the top.</summary>
    public const int CAPACITY = EngineLog.RECENT_CAPACITY;

    /// <summary>The size of a line's text: the smallest that reads at the game's window size.</summary>
    public const float FONT_SIZE = 13f;

    public static readonly Color INFO_COLOR = new(225, 228, 235);
    public static readonly Color WARNING_COLOR = new(255, 200, 70);
    public static readonly Color ERROR_COLOR = new(255, 95, 95);

    private readonly Lock _gate = new();
    private readonly LogEntry[] _entries = new LogEntry[CAPACITY];
    private int _count;
    private int _next;
    private readonly List<(int Start, int Length)> _rows = new();
    private readonly Action<LogEntry> _keep;
    private int _scroll;
    private volatile bool _dirty;

    public DebugConsole() => _keep = Keep;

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

    protected override void OnEnable() => EngineLog.Attach(_keep);

    protected override void OnDisable() => EngineLog.Detach(_keep);

    protected override void Update()
    {
        var input = Rumbo.Engine.UI.UiSystem.Of(Host);
        if (input.WasShortcutPressed(Key.F1))
        {
            Toggle();
        }

        if (!IsOpen)
        {
            return;
        }

        if (input.WasShortcutPressed(Key.Up))
        {
            Scroll(1);
        }
        else if (input.WasShortcutPressed(Key.Down))
        {
            Scroll(-1);
        }

        if (_dirty)
        {
            Show();
        }
    }

    // The scroll is in rows; Show keeps it within the rows there are.
    private void Scroll(int rows)
    {
        _scroll = Math.Max(0, _scroll + rows);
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
        var width = RowWidth();
        var measurer = UiSystem.Of(Host).TextMeasurer;
        lock (_gate)
        {
            // The bottom label shows the newest row (less the scroll); labels above go back in time. Each line is
            // cut into the rows it wraps onto, newest lines first, until the rows fill the labels and the scroll.
            var label = Lines.Length - 1;
            var skip = _scroll;
            var age = 0;
            for (; age < _count && label >= 0; age++)
            {
                var entry = _entries[(_next - 1 - age + (2 * CAPACITY)) % CAPACITY];
                Wrap(entry.Message, width, measurer);
                for (var r = _rows.Count - 1; r >= 0 && label >= 0; r--)
                {
                    if (skip > 0)
                    {
                        skip--;
                        continue;
                    }

                    var (start, length) = _rows[r];
                    Lines[label].Text = entry.Message.Substring(start, length);
                    Lines[label].Color = ColorOf(entry.Level);
                    label--;
                }
            }

            // Scrolled past the oldest row: back to where the oldest row is at the top.
            if (skip > 0 && _scroll > 0)
            {
                _scroll -= skip;
                _dirty = true;
            }

            for (; label >= 0; label--)
            {
                Lines[label].Text = "";
            }
        }
    }

    // The width a row may take, in the units of the text's size.
    private float RowWidth()
    {
        if (Lines.Length == 0)
        {
            return float.MaxValue;
        }

        var scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        var width = RectTransform.Of(Lines[0].Node).ScreenRect.Width / (scale > 0f ? scale : 1f);
        return width > FONT_SIZE ? width : float.MaxValue;
    }

    // Cuts the text into rows that fit the width: at a line break, else after the last space that fits, else
    // (a word longer than a row) at the last character that fits.
    private void Wrap(string text, float width, ITextMeasurer measurer)
    {
        _rows.Clear();
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            WrapLine(text, start, end, width, measurer);
            start = end + 1;
        }
    }

    private void WrapLine(string text, int start, int end, float width, ITextMeasurer measurer)
    {
        while (end - start > 0 && measurer.MeasureWidth(text.AsSpan(start, end - start), FONT_SIZE) > width)
        {
            var fit = start + 1;
            while (fit < end && measurer.MeasureWidth(text.AsSpan(start, fit + 1 - start), FONT_SIZE) <= width)
            {
                fit++;
            }

            var cut = text.LastIndexOf(' ', fit - 1, fit - start);
            var rowEnd = cut > start ? cut : fit;
            _rows.Add((start, rowEnd - start));
            start = cut > start ? cut + 1 : fit;
        }

        _rows.Add((start, end - start));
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
