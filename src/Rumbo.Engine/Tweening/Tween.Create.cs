/*
 * Each factory has the current host's TweenSystem start a pooled tween and returns it for chained
 * configuration. Value tweens carry their ends in a Vector3 and report through a callback, while
 * node tweens write to their target directly. The system's update skips a tween in the frame that
 * created it, so chained settings apply before its first regular step.
 */
using System.Numerics;

namespace Rumbo.Engine.Tweening;

// Starting and cancelling tweens on the running host.
public sealed partial class Tween
{
    /// <summary>Tweens a number; <paramref name="onStep"/> receives the current value at every step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onStep)
    {
        // Checked before Start, because throwing later would leave an active tween without a
        // callback in the system's list.
        ArgumentNullException.ThrowIfNull(onStep);
        var tween = TweenSystem.Current.Start(TweenKind.Float, null, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), duration);
        tween.SetStep(onStep);
        return tween;
    }

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        var tween = TweenSystem.Current.Start(TweenKind.Vector2, null, new Vector3(from, 0f), new Vector3(to, 0f), duration);
        tween.SetStep(onStep);
        return tween;
    }

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        var tween = TweenSystem.Current.Start(TweenKind.Vector3, null, from, to, duration);
        tween.SetStep(onStep);
        return tween;
    }

    /// <summary>
    /// The start passed here is provisional: Begin reads the node again once any delay has run out.
    /// </summary>
    public static Tween LocalPosition(Node node, Vector3 target, float duration) =>
        TweenSystem.Current.Start(TweenKind.LocalPosition, Checked(node), node.LocalPosition, target, duration);

    public static Tween Position(Node node, Vector3 target, float duration) =>
        TweenSystem.Current.Start(TweenKind.Position, Checked(node), node.Position, target, duration);

    public static Tween LocalScale(Node node, Vector3 target, float duration) =>
        TweenSystem.Current.Start(TweenKind.LocalScale, Checked(node), node.LocalScale, target, duration);

    /// <summary>Stops every tween of the node; answers how many were running.</summary>
    public static int Kill(Node node, bool complete = false) => TweenSystem.Current.Kill(node, complete);

    /// <summary>
    /// Counts tweens still waiting out a delay, but not ended ones awaiting the sweep.
    /// </summary>
    public static bool IsTweening(Node node) => TweenSystem.Current.IsTweening(node);

    /// <summary>Stops every tween of the running host.</summary>
    public static void KillAll(bool complete = false) => TweenSystem.Current.KillAll(complete);

    /// <summary>
    /// Arguments evaluate left to right, so this throws before the next one reads a property of a
    /// null node.
    /// </summary>
    private static Node Checked(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }
}
