namespace Rumbo.Engine.Tweening;

/// <summary>
/// A reference to one run of a tween that is safe to keep: once that run has ended, the handle reports it as
/// inactive and ignores kills, even after the pooled tween object has been reused for another tween.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    public TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    public bool IsActive => _tween != null && _tween.Generation == _generation && _tween.IsActive;

    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            _tween!.Kill(complete);
        }
    }

    public static implicit operator TweenHandle(Tween tween) => new(tween);
}
