using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// A horizontal slider from 0 to 1 in whole percent: a press on its track sets the value where it lands and the
/// value follows the pointer for as long as it stays pressed; the fill shows it. A press on the track gives it the
/// keyboard's focus, which a press anywhere else takes away: while it has it, Left and Right step the value.
/// </summary>
public sealed class VolumeSlider : Component
{
    /// <summary>How far one press of an arrow key moves the value.</summary>
    public const float KEY_STEP = 0.05f;

    private readonly Action<Widget?> _onPressTaken;
    private Button? _track;
    private float _value = 1f;
    private bool _dragging;

    public VolumeSlider() => _onPressTaken = OnPressTaken;

    public Image? Fill { get; set; }

    public Label? ValueLabel { get; set; }

    public float Value => _value;

    /// <summary>Whether the arrow keys move it: its track was the last widget pressed.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Whether the pointer that pressed the track is still held.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised at every change of the value, each frame of a drag included.</summary>
    public event Action<float>? ValueChanging;

    /// <summary>Raised when a change is finished: the drag let go, an arrow key pressed.</summary>
    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value)
    {
        _value = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        if (Fill != null)
        {
            Fill.FillAmount = _value;
        }

        if (ValueLabel != null)
        {
            ValueLabel.Text = PercentText(_value);
        }
    }

    /// <summary>"35%": the value as the label shows it.</summary>
    public static string PercentText(float value) =>
        MathF.Round(value * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Sets the value from a point in window pixels on the track, and finishes the change.</summary>
    public void PressAt(float screenX)
    {
        if (MoveTo(screenX))
        {
            ValueChanged?.Invoke(_value);
        }
    }

    protected override void Start()
    {
        _track = GetComponent<Button>();
        UiSystem.Of(Host).PressTaken += _onPressTaken;
        SetValueWithoutNotify(_value);
    }

    protected override void Update()
    {
        if (_dragging)
        {
            var input = Host.Input;
            MoveTo(input.PointerPosition.X);
            if (!input.IsPointerHeld)
            {
                _dragging = false;
                ValueChanged?.Invoke(_value);
            }

            return;
        }

        if (!HasFocus)
        {
            return;
        }

        var ui = UiSystem.Of(Host);
        var step = ui.WasShortcutPressed(Key.Right) ? KEY_STEP : ui.WasShortcutPressed(Key.Left) ? -KEY_STEP : 0f;
        if (step != 0f)
        {
            var before = _value;
            SetValueWithoutNotify(_value + step);
            if (_value != before)
            {
                ValueChanging?.Invoke(_value);
                ValueChanged?.Invoke(_value);
            }
        }
    }

    // Hidden with its popup: a drag under way ends where it is, and the focus goes.
    protected override void OnDisable()
    {
        HasFocus = false;
        if (_dragging)
        {
            _dragging = false;
            ValueChanged?.Invoke(_value);
        }
    }

    protected override void OnDestroy() => UiSystem.Of(Host).PressTaken -= _onPressTaken;

    private void OnPressTaken(Widget? widget)
    {
        HasFocus = widget != null && widget == _track && _track.IsActiveAndEnabled;
        if (HasFocus)
        {
            _dragging = true;
            MoveTo(Host.Input.PointerPosition.X);
        }
    }

    // Answers whether the value changed.
    private bool MoveTo(float screenX)
    {
        var rect = RectTransform.Of(Node).ScreenRect;
        if (rect.Width <= 0f)
        {
            return false;
        }

        var before = _value;
        SetValueWithoutNotify((screenX - rect.X) / rect.Width);
        if (_value == before)
        {
            return false;
        }

        ValueChanging?.Invoke(_value);
        return true;
    }
}
