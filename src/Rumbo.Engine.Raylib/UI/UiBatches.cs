using Rumbo.Engine.UI;

namespace Rumbo.Engine.Raylib.UI;

/// <summary>
/// Groups a frame's widgets by texture without changing the picture. Widgets come in draw order; each joins the
/// latest group of its texture when no widget of the groups after that one covers any part of its box, and
/// otherwise starts a group at the end. Within a group the widgets keep their order. A widget drawn earlier than
/// before has only passed widgets that do not share a pixel with it, so every pixel still sees the same widgets
/// in the same order.
/// </summary>
internal sealed class UiBatches
{
    private const long ALONE = -1;

    private long[] _keys = new long[32];
    private UiRect[] _boxes = new UiRect[32];
    private int[] _first = new int[32];
    private int[] _last = new int[32];
    private int[] _next = new int[128];
    private UiRect[] _itemBoxes = new UiRect[128];

    /// <summary>The groups, in the order they are drawn.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets the last frame's groups; <paramref name="items"/> is how many widgets may come.</summary>
    public void Start(int items)
    {
        Count = 0;
        if (_next.Length < items)
        {
            _next = new int[Math.Max(items, _next.Length * 2)];
            _itemBoxes = new UiRect[_next.Length];
        }
    }

    /// <summary>The first widget of a group.</summary>
    public int First(int group) => _first[group];

    /// <summary>The widget drawn after this one in its group, or -1.</summary>
    public int Next(int item) => _next[item];

    /// <summary>Adds widget <paramref name="item"/> drawn from <paramref name="texture"/> over <paramref name="box"/>.</summary>
    public void Add(int item, uint texture, UiRect box)
    {
        _itemBoxes[item] = box;
        for (var group = Count - 1; group >= 0; group--)
        {
            if (_keys[group] == texture)
            {
                Join(group, item, box);
                return;
            }

            if (Covers(group, box))
            {
                break;
            }
        }

        Open(item, texture, box);
    }

    /// <summary>Adds a widget that must be drawn by itself (it flushes the batch or turns the matrices).</summary>
    public void AddAlone(int item, UiRect box)
    {
        _itemBoxes[item] = box;
        Open(item, ALONE, box);
    }

    // The group's box around all its widgets turns most widgets away at once; the rest are tried one by one.
    private bool Covers(int group, UiRect box)
    {
        if (!Overlaps(_boxes[group], box))
        {
            return false;
        }

        for (var i = _first[group]; i >= 0; i = _next[i])
        {
            if (Overlaps(_itemBoxes[i], box))
            {
                return true;
            }
        }

        return false;
    }

    private void Join(int group, int item, UiRect box)
    {
        _next[_last[group]] = item;
        _next[item] = -1;
        _last[group] = item;
        var joined = _boxes[group];
        var left = MathF.Min(joined.X, box.X);
        var top = MathF.Min(joined.Y, box.Y);
        _boxes[group] = new UiRect(left, top, MathF.Max(joined.Right, box.Right) - left, MathF.Max(joined.Bottom, box.Bottom) - top);
    }

    private void Open(int item, long key, UiRect box)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _boxes, Count * 2);
            Array.Resize(ref _first, Count * 2);
            Array.Resize(ref _last, Count * 2);
        }

        _keys[Count] = key;
        _boxes[Count] = box;
        _first[Count] = item;
        _last[Count] = item;
        _next[item] = -1;
        Count++;
    }

    // Boxes that only touch along an edge share no pixel.
    private static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
