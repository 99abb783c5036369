using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Engine.Tweening;

namespace Rumbo.World;

/// <summary>
/// The camera shake. Each shake adds to what is left of the last one (never above 1) and restarts a decay from 1
/// to 0; while it runs, two sine rotors write <see cref="outputMovement"/>, which the camera adds to its position.
/// The keys 1 to 4 shake at growing forces, for tuning the feel by hand.
/// </summary>
public sealed class Shakeable : Component
{
    public float masterSpeed = 1f;
    public float masterSize = 1f;
    public float shakeDuration = 1f;
    public Vector3 outputMovement;
    public bool shouldShake;
    public float decay = 1f;
    public float timeOfShake;
    public float shakeForce;
    public float rotor1;
    public float rotor2;

    private Action<float>? _setDecay;
    private Action? _endShake;

    /// <summary>The shake made last; every confirmed crush shakes through it.</summary>
    public static Shakeable? Instance { get; private set; }

    public void Shake(float force)
    {
        Node.KillTweens();
        shakeForce = MathF.Min(shakeForce + force, 1f);
        decay = 1f;
        timeOfShake = Time.GameTime;
        shouldShake = true;
        _setDecay ??= SetDecay;
        _endShake ??= EndShake;
        Node.TweenValue(1f, 0f, shakeDuration, _setDecay).SetEase(Ease.OutSine).OnComplete(_endShake);
    }

    protected override void Awake()
    {
        Instance = this;
        _setDecay = SetDecay;
        _endShake = EndShake;
    }

    protected override void Update()
    {
        var input = Rumbo.Engine.UI.UiSystem.Of(Host);
        if (input.WasShortcutPressed(Key.Digit1))
        {
            Shake(0.1f);
        }
        else if (input.WasShortcutPressed(Key.Digit2))
        {
            Shake(0.2f);
        }
        else if (input.WasShortcutPressed(Key.Digit3))
        {
            Shake(0.5f);
        }
        else if (input.WasShortcutPressed(Key.Digit4))
        {
            Shake(1f);
        }

        if (!shouldShake)
        {
            return;
        }

        var t = Time.GameTime;
        var elapsed = t - timeOfShake;
        rotor1 = MathF.Sin(elapsed * masterSpeed) * decay;
        rotor2 = MathF.Sin(t * masterSpeed * 1.3f) * decay;
        outputMovement = new Vector3(rotor1 * masterSize * shakeForce, rotor2 * masterSize * shakeForce, 0f);
        shakeForce *= decay;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void SetDecay(float value) => decay = value;

    private void EndShake()
    {
        shouldShake = false;
        shakeForce = 0f;
    }
}
