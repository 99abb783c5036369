namespace Rumbo.Engine.Tweening;

/// <summary>
/// Advances the host's tweens once per frame, in the systems' update (after components and frame tasks).
/// Tween objects are pooled and the active list is compacted in place, so a running game allocates nothing
/// for its tweens once the pool has grown to its working size.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private static TweenSystem? _cached;

    private readonly List<Tween> _active = new(64);
    private readonly Stack<Tween> _pool = new(64);
    private bool _hasEnded;
    private int _activeCount;

    private TweenSystem(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }

    /// <summary>Tweens running (or waiting out their delay).</summary>
    public int ActiveCount => _activeCount;

    /// <summary>The host's tween system, added to the host on first use.</summary>
    public static TweenSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<TweenSystem>() ?? host.AddSystem(new TweenSystem(host));
    }

    internal static TweenSystem Current
    {
        get
        {
            var host = GameHost.Current;
            if (_cached == null || _cached.Host != host)
            {
                _cached = Of(host);
            }

            return _cached;
        }
    }

    public int Kill(Node node, bool complete = false)
    {
        var killed = 0;
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.IsActive && tween.Target == node)
            {
                killed++;
                tween.Kill(complete);
            }
        }

        return killed;
    }

    public bool IsTweening(Node node)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.IsActive && tween.Target == node)
            {
                return true;
            }
        }

        return false;
    }

    public void KillAll(bool complete = false)
    {
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            _active[i].Kill(complete);
        }
    }

    void IEngineSystem.Update()
    {
        var time = Host.Time;
        var frame = time.FrameCount;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _active[i];
            if (!tween.IsActive || tween.CreatedFrame == frame)
            {
                continue;
            }

            tween.Advance(tween.IsRealTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }

        if (_hasEnded)
        {
            Sweep();
        }
    }

    internal Tween Start(TweenKind kind, Node? target, System.Numerics.Vector3 from, System.Numerics.Vector3 to, float duration)
    {
        if (!(duration >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more.");
        }

        var tween = _pool.Count > 0 ? _pool.Pop() : Tween.Create();
        tween.Init(this, kind, target, from, to, duration, Host.Time.FrameCount);
        _active.Add(tween);
        _activeCount++;
        return tween;
    }

    internal void OnDeactivated()
    {
        _activeCount--;
        _hasEnded = true;
    }

    // Ended tweens stay in the list until here, so a kill from inside a step never shifts the running loop.
    private void Sweep()
    {
        _hasEnded = false;
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var tween = _active[read];
            if (tween.IsActive)
            {
                _active[write++] = tween;
            }
            else
            {
                tween.Recycle();
                _pool.Push(tween);
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }
}
