using System.Numerics;

namespace Rumbo.Engine.Tweening;

/// <summary>Tweens started from a node: <c>node.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutBack)</c>.</summary>
public static class NodeTweenExtensions
{
    public static Tween TweenLocalPosition(this Node node, Vector3 target, float duration) =>
        Tween.LocalPosition(node, target, duration);

    /// <summary>Moves the node to a world position.</summary>
    public static Tween TweenPosition(this Node node, Vector3 target, float duration) =>
        Tween.Position(node, target, duration);

    public static Tween TweenScale(this Node node, Vector3 target, float duration) =>
        Tween.LocalScale(node, target, duration);

    public static Tween TweenScale(this Node node, float target, float duration) =>
        Tween.LocalScale(node, new Vector3(target), duration);

    /// <summary>A value tween owned by the node, so that killing the node's tweens stops it.</summary>
    public static Tween TweenValue(this Node node, float from, float to, float duration, Action<float> onStep) =>
        Tween.Value(from, to, duration, onStep).SetTarget(node);

    public static int KillTweens(this Node node, bool complete = false) => Tween.Kill(node, complete);

    public static bool IsTweening(this Node node) => Tween.IsTweening(node);
}
