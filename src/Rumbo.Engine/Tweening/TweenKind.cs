namespace Rumbo.Engine.Tweening;

/// <summary>What a tween writes at each step.</summary>
internal enum TweenKind
{
    Float,
    Vector2,
    Vector3,
    LocalPosition,
    Position,
    LocalScale,
}
