/*
 * Keeps a boolean that presses and code change through one setter, which stores it, updates the
 * checkmark and only then calls the listeners, so they already see the new state.
 */
using System.Numerics;

namespace Rumbo.Engine.UI;

/// <summary>An on/off widget: a press flips <see cref="IsOn"/>; its <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private List<Action<bool>> _onValueChanged = new(2);
    private bool _isOn;
    private Graphic? _checkmark;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            // A checkmark assigned late takes on the current state at once.
            ShowCheckmark();
        }
    }

    public UiEvent<bool> OnValueChanged => new(_onValueChanged);

    /// <summary>
    /// Skips the listeners but still updates the checkmark, even for an unchanged value.
    /// </summary>
    public void SetIsOnWithoutNotify(bool isOn)
    {
        _isOn = isOn;
        ShowCheckmark();
    }

    internal override void HandlePress(Vector2 point) => IsOn = !IsOn;

    private void ShowCheckmark()
    {
        if (_checkmark != null)
        {
            _checkmark.Enabled = _isOn;
        }
    }
}
