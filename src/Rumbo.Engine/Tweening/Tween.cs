using System.Numerics;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Tweening;

/// <summary>
/// One running tween: a value, a node's position or a node's scale moved from a start to an end over a duration
/// with an easing curve. Tweens are pooled, so a <see cref="Tween"/> reference is only good while the tween
/// runs; configure it in the statement that creates it, and keep a <see cref="TweenHandle"/> to reach it later.
/// A tween starts advancing in the first frame after the one it was made in, on game time unless
/// <see cref="SetRealTime"/> says otherwise. A node tween takes its start value when it starts, after any delay.
/// </summary>
public sealed partial class Tween
{
    // Sums of per-frame deltas fall a hair short of the duration; a tween this close has arrived.
    private const float ARRIVAL_TOLERANCE = 1e-5f;

    private TweenSystem _system = null!;
    private TweenKind _kind;
    private Vector3 _from;
    private Vector3 _to;
    private float _duration;
    private float _delayLeft;
    private float _elapsed;
    private Ease _ease;
    private Func<float, float>? _curve;
    private int _loopsLeft;
    private LoopType _loopType;
    private bool _backwards;
    private bool _started;
    private Action<float>? _onFloat;
    private Action<Vector2>? _onVector2;
    private Action<Vector3>? _onVector3;
    private Action? _onUpdate;
    private Action? _onComplete;

    private Tween()
    {
    }

    /// <summary>The node the tween moves, or the node a value tween was tied to with <see cref="SetTarget"/>.</summary>
    public Node? Target { get; private set; }

    public bool IsActive { get; private set; }

    public bool IsRealTime { get; private set; }

    public float Duration => _duration;

    /// <summary>Seconds into the current cycle, after the delay.</summary>
    public float Elapsed => _elapsed;

    internal int Generation { get; private set; }

    internal int CreatedFrame { get; private set; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases with a curve of the caller's (progress in [0, 1] to eased progress), ends included.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curve = curve;
        return this;
    }

    /// <summary>Runs on real time, so the time scale neither slows nor stops the tween.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        IsRealTime = realTime;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _delayLeft = seconds;
        return this;
    }

    /// <summary>Plays the tween <paramref name="cycles"/> times in all (-1: for ever).</summary>
    public Tween SetLoops(int cycles, LoopType type = LoopType.Restart)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cycles, -1);
        _loopsLeft = cycles == -1 ? -1 : Math.Max(0, cycles - 1);
        _loopType = type;
        return this;
    }

    /// <summary>Ties the tween to a node: killing the node's tweens kills it, and it stops when the node is destroyed.</summary>
    public Tween SetTarget(Node? node)
    {
        Target = node;
        return this;
    }

    /// <summary>Called after every step, once the new value has been written.</summary>
    public Tween OnUpdate(Action onUpdate)
    {
        _onUpdate = onUpdate;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (or is killed with completion).</summary>
    public Tween OnComplete(Action onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            if (!_started)
            {
                Begin();
            }

            _backwards = FinalDirectionIsBackwards();
            Finish();
        }
        else
        {
            Deactivate();
        }
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    internal static Tween Create() => new();

    internal void Init(TweenSystem system, TweenKind kind, Node? target, Vector3 from, Vector3 to, float duration, int frame)
    {
        _system = system;
        _kind = kind;
        Target = target;
        _from = from;
        _to = to;
        _duration = duration;
        CreatedFrame = frame;
        IsActive = true;
    }

    internal void SetStep(Action<float> onStep) => _onFloat = onStep;

    internal void SetStep(Action<Vector2> onStep) => _onVector2 = onStep;

    internal void SetStep(Action<Vector3> onStep) => _onVector3 = onStep;

    internal void Advance(float deltaTime)
    {
        if (Target is { IsDestroyed: true })
        {
            Deactivate();
            return;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f)
            {
                return;
            }

            deltaTime = -_delayLeft;
            _delayLeft = 0f;
        }

        if (!_started)
        {
            Begin();
        }

        _elapsed += deltaTime;
        while (_duration <= 0f || _elapsed >= _duration - ARRIVAL_TOLERANCE)
        {
            if (_loopsLeft == 0 || _duration <= 0f)
            {
                Finish();
                return;
            }

            if (_loopsLeft > 0)
            {
                _loopsLeft--;
            }

            _elapsed = MathF.Max(0f, _elapsed - _duration);
            if (_loopType == LoopType.Yoyo)
            {
                _backwards = !_backwards;
            }
        }

        Step(_elapsed / _duration);
    }

    /// <summary>Clears the tween for reuse; a stale handle sees a new generation.</summary>
    internal void Recycle()
    {
        Generation++;
        Target = null;
        IsActive = false;
        IsRealTime = false;
        _kind = TweenKind.Float;
        _from = default;
        _to = default;
        _duration = 0f;
        _delayLeft = 0f;
        _elapsed = 0f;
        _ease = Ease.Linear;
        _curve = null;
        _loopsLeft = 0;
        _loopType = LoopType.Restart;
        _backwards = false;
        _started = false;
        _onFloat = null;
        _onVector2 = null;
        _onVector3 = null;
        _onUpdate = null;
        _onComplete = null;
    }

    private void Begin()
    {
        _started = true;
        if (Target == null)
        {
            return;
        }

        switch (_kind)
        {
            case TweenKind.LocalPosition:
                _from = Target.LocalPosition;
                break;
            case TweenKind.Position:
                _from = Target.Position;
                break;
            case TweenKind.LocalScale:
                _from = Target.LocalScale;
                break;
        }
    }

    private bool FinalDirectionIsBackwards()
    {
        if (_loopType != LoopType.Yoyo || _loopsLeft < 0)
        {
            return false;
        }

        // Each remaining cycle flips the direction once.
        return _backwards ^ (_loopsLeft % 2 == 1);
    }

    private void Step(float progress)
    {
        var eased = Evaluate(_backwards ? 1f - progress : progress);
        if (Write(eased))
        {
            Notify(_onUpdate);
        }
    }

    private void Finish()
    {
        if (!IsActive)
        {
            return;
        }

        var ended = Write(Evaluate(_backwards ? 0f : 1f));
        var onComplete = _onComplete;
        Deactivate();
        if (ended)
        {
            Notify(_onUpdate);
            Notify(onComplete);
        }
    }

    private float Evaluate(float progress)
    {
        if (_curve == null)
        {
            return Easing.Evaluate(_ease, progress);
        }

        // A custom curve is followed to its ends: a curve that does not end at 1 leaves the value short of (or past) the target.
        return _curve(Math.Clamp(progress, 0f, 1f));
    }

    /// <summary>Writes the value at the eased progress; answers false when a step callback failed.</summary>
    private bool Write(float eased)
    {
        var value = eased == 1f ? _to : eased == 0f ? _from : _from + ((_to - _from) * eased);
        try
        {
            switch (_kind)
            {
                case TweenKind.Float:
                    _onFloat?.Invoke(value.X);
                    break;
                case TweenKind.Vector2:
                    _onVector2?.Invoke(new Vector2(value.X, value.Y));
                    break;
                case TweenKind.Vector3:
                    _onVector3?.Invoke(value);
                    break;
                case TweenKind.LocalPosition:
                    Target!.LocalPosition = value;
                    break;
                case TweenKind.Position:
                    Target!.Position = value;
                    break;
                case TweenKind.LocalScale:
                    Target!.LocalScale = value;
                    break;
            }

            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"A tween{TargetText()} failed at a step and was stopped: {e}");
            Deactivate();
            return false;
        }
    }

    private void Notify(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"A tween{TargetText()} callback failed: {e}");
        }
    }

    private string TargetText() => Target == null ? "" : $" of {Target.Name}";

    private void Deactivate()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        _system.OnDeactivated();
    }
}
