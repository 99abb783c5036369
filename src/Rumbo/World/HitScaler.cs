using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Tweening;

namespace Rumbo.World;

/// <summary>A scale punch: the node jumps to <see cref="hitSize"/> times its own scale and eases back.</summary>
public sealed class HitScaler : Component
{
    public Vector3 baseScale = Vector3.One;
    public AnimationCurve? customCurve;
    public bool useCustomCurve;
    public float animationTime = 0.1f;
    public float hitSize = 1.1f;

    private Func<float, float>? _customEase;

    /// <summary>Plays the punch; the force is not used.</summary>
    public void Hit(float force = 1f)
    {
        Node.KillTweens();
        Node.LocalScale = baseScale * hitSize;
        var tween = Node.TweenScale(baseScale, animationTime);
        if (useCustomCurve && customCurve != null)
        {
            _customEase ??= EvaluateCustomCurve;
            tween.SetEase(_customEase);
        }
        else
        {
            tween.SetEase(Ease.OutSine);
        }
    }

    protected override void Awake() => baseScale = Node.LocalScale;

    private float EvaluateCustomCurve(float progress) => customCurve!.Evaluate(progress);
}
