using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Spawning;
using Rumbo.World;

namespace Rumbo.Power;

/// <summary>
/// Turns taps, the car's upgrade levels and the speed boost into the distance the car advances this frame,
/// and raises it every frame to the car, the crushables and the road, in the order they were added. A tap keeps
/// the tap contribution alive for half a second; the auto-drive drives a share of the top speed by itself.
/// Every step reads the levels afresh, so upgrades and boosts act from the next frame.
/// </summary>
internal class PowerEngine : InjectBehaviour
{
    /// <summary>The engine started last; crushables read its speed through it.</summary>
#pragma warning disable IDE1006 // the name the rest of the game reaches the engine by
    public static PowerEngine? instance { get; private set; }
#pragma warning restore IDE1006

    public const float TAP_FRESH_SECONDS = 0.5f;

    private readonly List<Action<float>> _onMoveFrame = new(4);
    private readonly LinkedList<float> _strengthList = new();
    private readonly Action<float> _onTapTimerStep;
    private readonly Action _onTapTimerDone;
    private float _speed;
    private bool _isTapOnCountdown;
    private float _finalSpeed;
    private float _speedByTap;
    private float _tapFactor;
    private bool _reportedMissing;

    public PowerEngine()
    {
        _onTapTimerStep = static _ => { };
        _onTapTimerDone = () => _speedByTap = 0f;
    }

    /// <summary>The move amount smoothed over frames; it lags the car's real motion.</summary>
    public float Speed => _finalSpeed;

    /// <summary>This frame's top move amount.</summary>
    public float MaxSpeed => _speed;

    /// <summary>1 while the latest accepted tap is less than half a second old, else 0.</summary>
    public float SpeedByTap => _speedByTap;

    public float TapFactor => _tapFactor;

    public bool IsTapOnCountdown => _isTapOnCountdown;

    /// <summary>The engine sound: started once with the engine, its volume and pitch following the top speed.</summary>
    public AudioSource? GoSounds { get; set; }

    /// <summary>Played once when the engine starts.</summary>
    public AudioSource? StartSound { get; set; }

    /// <summary>Played when a power burst begins.</summary>
    public AudioSource? AddBurstSound { get; set; }

    public int MoveListenerCount => _onMoveFrame.Count;

    /// <summary>The sum of the running bursts, raised by the tap power while the speed boost runs.</summary>
    public float CurrentStrength
    {
        get
        {
            var sum = 0f;
            for (var node = _strengthList.First; node != null; node = node.Next)
            {
                sum += node.Value;
            }

            return BoostsModel != null && BoostsModel.State.IsSpeedBoosted
                ? sum * (1f + BoostsModel.Definition.SpeedBoost.IncreaseTapPower)
                : sum;
        }
    }

    [Inject]
    protected UpgradesModel UpgradesModel { get; set; } = null!;

    [Inject]
    protected BoostsModel BoostsModel { get; set; } = null!;

    [Inject]
    protected CarDriver CarDriver { get; set; } = null!;

    [Inject]
    protected CrushableController CrushableController { get; set; } = null!;

    [Inject]
    protected DISignal OnGo { get; set; } = null!;

    /// <summary>Raised every frame with the move amount: never negative, never above this frame's top speed.</summary>
    public event Action<float> OnMoveFrame
    {
        add => AddMoveCallback(value);
        remove => _onMoveFrame.Remove(value);
    }

    public void AddMoveCallback(Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onMoveFrame.Add(callback);
    }

    /// <summary>Starts the engine sound, the per-frame drive (its first step runs now) and listens to taps.</summary>
    public void StartEngine()
    {
        GoSounds?.Play();
        StartSound?.Play();
        StartTask(Drive());
        instance = this;
        OnGo?.AddListener(Go);
    }

    /// <summary>A tap: the tap contribution stays on for half a second from now, however often the player taps.</summary>
    public void Go()
    {
        if (_isTapOnCountdown)
        {
            return;
        }

        _speedByTap = 1f;
        Node.KillTweens();
        Tween.Value(_speedByTap, 1f, TAP_FRESH_SECONDS, _onTapTimerStep).SetTarget(Node).OnComplete(_onTapTimerDone);
    }

    /// <summary>Auto-drive is part of every drive step; there is nothing to start.</summary>
    public void StartAutoDrive()
    {
    }

    /// <summary>Ignores taps for a number of game seconds.</summary>
    public FrameTask CountdownNextTap(float seconds) => StartTask(Countdown(seconds));

    /// <summary>Runs one power burst on a node of the burst list (added to it if it is in none), then removes it.</summary>
    public FrameTask AddPower(LinkedListNode<float> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.List == null)
        {
            _strengthList.AddLast(node);
        }

        return StartTask(Burst(node));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnGo?.RemoveListener(Go);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>One drive step: this frame's move amount from the top speed, the auto-drive share and the taps.</summary>
    internal void DriveStep()
    {
        var config = CarDriver?.CarConfig;
        if (config == null || UpgradesModel == null || BoostsModel == null)
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                EngineLog.Warning("PowerEngine has no car or models to drive with; the car stands still");
            }

            return;
        }

        var dt = Time.DeltaTime;
        var upgrades = UpgradesModel.State;
        var baseTime = config.MinTimeBetweenInstances * MathF.Pow(0.98f, upgrades.SpeedLevel - 1);
        if (BoostsModel.State.IsSpeedBoosted)
        {
            baseTime *= 0.5f;
        }

        _speed = dt / baseTime;

        if (GoSounds != null)
        {
            // Only changes reach the sound: a steady speed then costs the audio backend nothing.
            var k = InverseLerp(0f, 50f, _speed);
            var volume = Lerp(0.2f, 1f, k);
            var pitch = Lerp(0.6f, 1f, k);
            if (GoSounds.Volume != volume)
            {
                GoSounds.Volume = volume;
            }

            if (GoSounds.Pitch != pitch)
            {
                GoSounds.Pitch = pitch;
            }
        }

        var target = _speedByTap != 0f ? dt / _speedByTap : 0f;
        _tapFactor = Lerp(_tapFactor, target, dt * 0.9f);

        var share = DALExtensions.GetAutoDrivePercentage(UpgradesModel.Definition.AutoUpgrade, upgrades.AutoDriveLevel);
        var move = Math.Clamp((_speed * share) + _tapFactor, 0f, _speed);
        _finalSpeed = Lerp(_finalSpeed, move, dt * 5.5f);
        RaiseMove(move);
    }

    // One failing listener must not stop the car, the crushables or the road for the rest of the game.
    private void RaiseMove(float move)
    {
        for (var i = 0; i < _onMoveFrame.Count; i++)
        {
            try
            {
                _onMoveFrame[i](move);
            }
            catch (Exception e)
            {
                EngineLog.Error("A move listener of PowerEngine failed: " + e);
            }
        }
    }

    private IEnumerator Drive()
    {
        while (true)
        {
            DriveStep();
            yield return null;
        }
    }

    private IEnumerator Countdown(float seconds)
    {
        _isTapOnCountdown = true;
        yield return new WaitForSeconds(seconds);
        _isTapOnCountdown = false;
    }

    private IEnumerator Burst(LinkedListNode<float> node)
    {
        var config = CarDriver.CarConfig;
        var min = config.MinPowerBurst;
        var max = config.MaxPowerBurst;
        var ratio = DALExtensions.GetStrength(UpgradesModel.Definition.StrengthUpgrade, UpgradesModel.State.StrengthLevel);
        AddBurstSound?.Play();
        var elapsed = 0f;
        var duration = config.BurstDuration > 0f ? config.BurstDuration : 1f;
        while (elapsed < duration)
        {
            var progress = elapsed / duration;
            node.Value = Lerp(min.Evaluate(progress * min.LastKeyTime), max.Evaluate(progress * max.LastKeyTime), ratio);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        if (node.List == _strengthList)
        {
            _strengthList.Remove(node);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static float InverseLerp(float a, float b, float value) => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);
}
