namespace Rumbo.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private float[] _sweepLow = new float[COLLIDER_ROOM];
    private int[] _sweepShapes = new int[COLLIDER_ROOM];
    private float[] _sweepHigh = new float[COLLIDER_ROOM];
    private float[] _sweepReach = new float[COLLIDER_ROOM];
    private long[] _pairs = new long[COLLIDER_ROOM * 4];
    private int _pairCount;

    /// <summary>Which shapes a broad phase looks at and which ordered pairs of them it hands on.</summary>
    private enum PairKind
    {
        /// <summary>Solid shapes; each pair once, first the moving shape whose body comes first.</summary>
        Contacts,

        /// <summary>Solid shapes of dynamic bodies; both orders, since either body may wake the other.</summary>
        Wake,

        /// <summary>Every shape; a trigger first, and a pair of triggers once, the lower index first.</summary>
        Triggers,
    }

    /// <summary>
    /// Tests every pair of shapes instead of sweeping along X: the answer the sweep must give, for tests.
    /// </summary>
    internal bool AllPairs { get; set; }

    /// <summary>
    /// Finds the pairs of shapes whose X ranges, each widened by its reach, overlap: the road runs along X, so
    /// sorting by the low end and testing each shape against the ones that start before it ends leaves out most
    /// pairs. The pairs come out sorted as the loop over every pair would meet them (by first shape, then by
    /// second), so the narrow phase adds contacts and tells listeners in the same order, and a step's result is
    /// the same to the last bit. The ranges are widened by a few float steps more than any test that follows
    /// them, so rounding never drops a pair that a test would keep.
    /// </summary>
    private void FindPairs(PairKind kind, ReadOnlySpan<float> reach)
    {
        _pairCount = 0;
        if (AllPairs)
        {
            for (var i = 0; i < _shapeCount; i++)
            {
                for (var j = 0; j < _shapeCount; j++)
                {
                    if (i != j)
                    {
                        AddPair(i, j);
                    }
                }
            }

            return;
        }

        EnsureSweepSize();
        var count = 0;
        for (var s = 0; s < _shapeCount; s++)
        {
            ref var shape = ref _shapes[s];
            if (!Sweeps(kind, shape))
            {
                continue;
            }

            var slack = 1e-4f + (1e-6f * MathF.Max(MathF.Abs(shape.Min.X), MathF.Abs(shape.Max.X)));
            var r = reach.IsEmpty ? 0f : reach[s];
            _sweepLow[count] = shape.Min.X - r - slack;
            _sweepHigh[s] = shape.Max.X + r + slack;
            _sweepShapes[count] = s;
            count++;
        }

        Array.Sort(_sweepLow, _sweepShapes, 0, count);
        for (var k = 0; k < count; k++)
        {
            var p = _sweepShapes[k];
            var high = _sweepHigh[p];
            for (var m = k + 1; m < count && _sweepLow[m] <= high; m++)
            {
                var q = _sweepShapes[m];
                Emit(kind, p < q ? p : q, p < q ? q : p);
            }
        }

        Array.Sort(_pairs, 0, _pairCount);
    }

    private static bool Sweeps(PairKind kind, in ShapeData shape) => kind switch
    {
        PairKind.Contacts => !shape.IsTrigger,
        PairKind.Wake => !shape.IsTrigger && shape.Body >= 0,
        _ => true,
    };

    /// <summary>Hands on the orders of a pair (lower shape index first) that the pair loops would test.</summary>
    private void Emit(PairKind kind, int low, int high)
    {
        ref var a = ref _shapes[low];
        ref var b = ref _shapes[high];
        switch (kind)
        {
            case PairKind.Contacts:
                if (a.Body >= 0 && b.Body >= 0)
                {
                    // Two moving bodies: taken from the body that comes first; a body never meets itself.
                    if (a.Body != b.Body)
                    {
                        AddPair(a.Body < b.Body ? low : high, a.Body < b.Body ? high : low);
                    }
                }
                else if (a.Body >= 0)
                {
                    AddPair(low, high);
                }
                else if (b.Body >= 0)
                {
                    AddPair(high, low);
                }

                break;
            case PairKind.Wake:
                if (a.Body != b.Body)
                {
                    AddPair(low, high);
                    AddPair(high, low);
                }

                break;
            default:
                if (!_testEveryTrigger && !a.Moved && !b.Moved)
                {
                    // Neither moved since the last pass: their overlap stands as it was (see RunTriggers).
                    break;
                }

                if (a.IsTrigger)
                {
                    AddPair(low, high);
                }
                else if (b.IsTrigger)
                {
                    AddPair(high, low);
                }

                break;
        }
    }

    private void AddPair(int first, int second)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        _pairs[_pairCount++] = ((long)first << 32) | (uint)second;
    }

    private static int First(long pair) => (int)(pair >> 32);

    private static int Second(long pair) => (int)(pair & 0xFFFFFFFF);

    private void EnsureSweepSize()
    {
        if (_sweepLow.Length >= _shapeCount)
        {
            return;
        }

        var size = Math.Max(_shapeCount, _sweepLow.Length * 2);
        _sweepLow = new float[size];
        _sweepShapes = new int[size];
        _sweepHigh = new float[size];
    }

    /// <summary>
    /// Reach of every shape for a sweep: the margin of each moving solid shape (awake ones only, unless
    /// <paramref name="sleeping"/> asks for the ones that may wake during the pass too), 0 for the rest.
    /// </summary>
    private ReadOnlySpan<float> MovingReach(float dt, bool sleeping)
    {
        if (_sweepReach.Length < _shapeCount)
        {
            _sweepReach = new float[Math.Max(_shapeCount, _sweepReach.Length * 2)];
        }

        for (var s = 0; s < _shapeCount; s++)
        {
            ref var shape = ref _shapes[s];
            _sweepReach[s] = shape.Body >= 0 && !shape.IsTrigger && (sleeping || !_stepBodies[shape.Body].IsSleeping)
                ? Margin(_stepBodies[shape.Body], shape, dt)
                : 0f;
        }

        return _sweepReach.AsSpan(0, _shapeCount);
    }
}
