namespace Rumbo.Engine.Physics;

/// <summary>
/// Stretches along X, gathered one by one, then merged into disjoint sorted spans that answer whether a range
/// meets any of them. The road runs along X, so the few places where something moves are a handful of stretches
/// however long the road is. Nothing is allocated once the arrays have grown.
/// </summary>
internal sealed class SpanSet
{
    private float[] _low = new float[64];
    private float[] _high = new float[64];
    private int _count;
    private bool _everywhere;

    /// <summary>True once every range meets the set (see <see cref="AddEverywhere"/>).</summary>
    public bool IsEverywhere => _everywhere;

    public bool IsEmpty => _count == 0 && !_everywhere;

    public void Clear()
    {
        _count = 0;
        _everywhere = false;
    }

    /// <summary>Makes every range meet the set, as a stretch without bounds would.</summary>
    public void AddEverywhere() => _everywhere = true;

    /// <summary>Adds the stretch from <paramref name="low"/> to <paramref name="high"/>; one that is not a number counts as everywhere.</summary>
    public void Add(float low, float high)
    {
        if (!(low <= high))
        {
            _everywhere = true;
            return;
        }

        if (_count == _low.Length)
        {
            Array.Resize(ref _low, _count * 2);
            Array.Resize(ref _high, _count * 2);
        }

        _low[_count] = low;
        _high[_count] = high;
        _count++;
    }

    /// <summary>Sorts the stretches by their low ends and merges those that meet; call before <see cref="Meets"/>.</summary>
    public void Merge()
    {
        if (_everywhere || _count < 2)
        {
            return;
        }

        Array.Sort(_low, _high, 0, _count);
        var kept = 0;
        for (var i = 1; i < _count; i++)
        {
            if (_low[i] <= _high[kept])
            {
                _high[kept] = MathF.Max(_high[kept], _high[i]);
            }
            else
            {
                kept++;
                _low[kept] = _low[i];
                _high[kept] = _high[i];
            }
        }

        _count = kept + 1;
    }

    /// <summary>Whether the range from <paramref name="min"/> to <paramref name="max"/> meets a merged stretch.</summary>
    public bool Meets(float min, float max)
    {
        if (_everywhere)
        {
            return true;
        }

        if (!(min <= max))
        {
            // A range that is not a number is never left out.
            return true;
        }

        // The last stretch that starts at or before max is the only one that can reach back to min.
        int lo = 0, hi = _count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_low[mid] <= max)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found >= 0 && _high[found] >= min;
    }
}
