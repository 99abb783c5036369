using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Interface;

/// <summary>
/// Coin-like particles on the screen, for effects that belong to the panels rather than the world. A fixed pool
/// of image nodes under this node is moved each frame: while playing it emits <see cref="RateOverTime"/>
/// particles per second for <see cref="Duration"/> seconds (real time), each flying out from the node's centre,
/// falling and fading. Nothing is created after the pool is made.
/// </summary>
public sealed class UiParticles : Component
{
    private Node[] _nodes = [];
    private Image[] _images = [];
    private RectTransform[] _rects = [];
    private Vector2[] _velocities = [];
    private float[] _ages = [];
    private bool[] _alive = [];
    private float _time;
    private double _emitDebt;
    private readonly Random _random = new(7);

    /// <summary>Authored: the most particles alive at once.</summary>
    public int PoolSize { get; set; } = 48;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 20f;

    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst { get; set; }

    /// <summary>Real seconds of emission after each play.</summary>
    public float Duration { get; set; } = 0.5f;

    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Canvas units per second a particle starts with, at most.</summary>
    public float Speed { get; set; } = 420f;

    /// <summary>Canvas units per second per second, downwards.</summary>
    public float Gravity { get; set; } = 900f;

    public float Size { get; set; } = 22f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = new(255, 205, 60);

    public bool IsPlaying { get; private set; }

    public int PlayCount { get; private set; }

    public int AliveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _alive.Length; i++)
            {
                count += _alive[i] ? 1 : 0;
            }

            return count;
        }
    }

    public void Play()
    {
        EnsurePool();
        IsPlaying = true;
        PlayCount++;
        _time = 0f;
        _emitDebt = 0;
        Emit(Burst);
    }

    public void Stop() => IsPlaying = false;

    protected override void Awake() => EnsurePool();

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        for (var i = 0; i < _nodes.Length; i++)
        {
            if (!_alive[i])
            {
                continue;
            }

            _ages[i] += dt;
            if (_ages[i] >= Lifetime)
            {
                _alive[i] = false;
                _nodes[i].SetActive(false);
                continue;
            }

            _velocities[i].Y += Gravity * dt;
            _rects[i].AnchoredPosition += _velocities[i] * dt;
            _images[i].Alpha = 1f - (_ages[i] / Lifetime);
        }

        if (!IsPlaying)
        {
            return;
        }

        _emitDebt += Math.Max(RateOverTime, 0f) * dt;
        var due = (int)_emitDebt;
        _emitDebt -= due;
        Emit(due);
        _time += dt;
        if (_time >= Duration)
        {
            IsPlaying = false;
        }
    }

    private void Emit(int count)
    {
        for (var n = 0; n < count; n++)
        {
            var slot = Array.IndexOf(_alive, false);
            if (slot < 0)
            {
                return;
            }

            var angle = (float)(_random.NextDouble() * Math.PI * 2.0);
            var speed = Speed * (0.4f + (0.6f * _random.NextSingle()));
            _velocities[slot] = new Vector2(MathF.Cos(angle) * speed, (MathF.Sin(angle) * speed) - (Speed * 0.5f));
            _ages[slot] = 0f;
            _alive[slot] = true;
            _rects[slot].AnchoredPosition = Vector2.Zero;
            _images[slot].Alpha = 1f;
            _nodes[slot].SetActive(true);
        }
    }

    private void EnsurePool()
    {
        if (_nodes.Length == PoolSize)
        {
            return;
        }

        _nodes = new Node[PoolSize];
        _images = new Image[PoolSize];
        _rects = new RectTransform[PoolSize];
        _velocities = new Vector2[PoolSize];
        _ages = new float[PoolSize];
        _alive = new bool[PoolSize];
        for (var i = 0; i < PoolSize; i++)
        {
            var node = new Node("Particle");
            node.SetParent(Node);
            _rects[i] = RectTransform.Of(node).Place(new Vector2(0.5f, 0.5f), new Vector2(Size, Size));
            var image = node.AddComponent<Image>();
            image.Sprite = Sprite;
            image.Color = Color;
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            node.SetActive(false);
            _nodes[i] = node;
            _images[i] = image;
        }
    }
}
