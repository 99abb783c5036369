using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// A horizontal slider from 0 to 1: a press on its track sets the value where it lands, in steps of a tenth, and
/// the fill shows it.
/// </summary>
public sealed class VolumeSlider : Component
{
    private Button? _track;
    private float _value = 1f;

    public Image? Fill { get; set; }

    public Label? ValueLabel { get; set; }

    public float Value => _value;

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        if (Fill != null)
        {
            Fill.FillAmount = _value;
        }

        if (ValueLabel != null)
        {
            ValueLabel.Text = MathF.Round(_value * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Sets the value from a point in window pixels on the track.</summary>
    public void PressAt(float screenX)
    {
        var rect = RectTransform.Of(Node).ScreenRect;
        if (rect.Width <= 0f)
        {
            return;
        }

        var value = MathF.Round(Math.Clamp((screenX - rect.X) / rect.Width, 0f, 1f) * 10f) / 10f;
        SetValueWithoutNotify(value);
        ValueChanged?.Invoke(_value);
    }

    protected override void Start()
    {
        _track = GetComponent<Button>();
        _track?.OnClick.AddListener(OnTrackPressed);
        SetValueWithoutNotify(_value);
    }

    protected override void OnDestroy() => _track?.OnClick.RemoveListener(OnTrackPressed);

    private void OnTrackPressed() => PressAt(Host.Input.PointerPosition.X);
}
