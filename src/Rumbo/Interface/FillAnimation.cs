/*
 * Animate restarts a single task that tweens the image's fill, waits it out, then toggles
 * visibility; runs share the wait objects, so two must not overlap.
 */
using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;

namespace Rumbo.Interface;

/// <summary>Fills an image from empty to full, then blinks it four times and hides it; all on real time.</summary>
public sealed class FillAnimation : Component
{
    private const int BLINK_STEPS = 8;

    private readonly WaitForRealSeconds _holdWait = new(0f);
    private readonly WaitForRealSeconds _blinkWait = new(0.03f);
    private Image? _image;
    private Action<float>? _setFill;

    /// <summary>Seconds of the fill.</summary>
    public float Duration { get; } = 0.33f;

    public Image? Image => _image ??= GetComponent<Image>();

    public void Animate()
    {
        StopAllTasks();
        if (Image == null)
        {
            return;
        }

        StartTask(FillAndBlink(Image));
    }

    protected override void Awake() => _image = GetComponent<Image>();

    private IEnumerator FillAndBlink(Image image)
    {
        image.FillAmount = 0f;
        image.Enabled = true;
        // Ends an interrupted run's tween, which would otherwise write the fill against the new
        // one.
        Node.KillTweens();
        Node.TweenValue(0f, 1f, Duration, _setFill ??= SetFill).SetEase(Ease.InOutCirc).SetRealTime();
        // A tenth longer than the tween, 0.363 s for 0.33 s, so the fill is full before blinking
        // starts.
        _holdWait.Seconds = Duration * 1.1f;
        yield return _holdWait;
        for (var i = 0; i < BLINK_STEPS; i++)
        {
            // Even steps show, odd steps hide: 0 to 7 make four blinks of about 0.06 s.
            image.Enabled = i % 2 == 0;
            yield return _blinkWait;
        }

        image.Enabled = false;
    }

    private void SetFill(float amount)
    {
        if (_image != null)
        {
            _image.FillAmount = amount;
        }
    }
}
