using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;

namespace Rumbo.Interface;

/// <summary>Pops the node in from nothing to its base scale each time it is enabled.</summary>
internal sealed class ScaleAppearance : Component
{
#pragma warning disable IDE1006 // the effect's established field name
    /// <summary>The scale the pop-in ends at.</summary>
    public Vector3 baseScale = Vector3.One;
#pragma warning restore IDE1006

    private bool _hasBase;

    /// <summary>Authored: seconds of the pop-in.</summary>
    public float Duration { get; set; } = 0.33f;

    /// <summary>Authored: the pop-in runs on real time, so a slowed game does not slow it.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Authored: the pop-in ends at scale one whatever the node's authored scale.</summary>
    public bool SetBaseToVector3one { get; set; }

    public void Animate()
    {
        Node.LocalScale = Vector3.Zero;
        Node.TweenScale(baseScale, Duration).SetEase(Ease.OutBack).SetRealTime(IgnoreTimeScale);
    }

    // The base is taken before the first enabling: that enabling already pops the node in from zero, and a
    // base read afterwards would be the shrunken scale, making every later pop-in end at nothing.
    protected override void Awake() => TakeBase();

    protected override void OnEnable() => Animate();

    protected override void Start() => TakeBase();

    private void TakeBase()
    {
        if (_hasBase)
        {
            return;
        }

        _hasBase = true;
        baseScale = SetBaseToVector3one ? Vector3.One : Node.LocalScale;
    }
}
