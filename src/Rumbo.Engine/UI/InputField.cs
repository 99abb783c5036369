using System.Numerics;
using System.Text;
using Rumbo.Engine.Input;

namespace Rumbo.Engine.UI;

/// <summary>
/// A text field, single-line unless <see cref="MultiLine"/>. A press focuses it; while focused, typed characters
/// are appended, Backspace removes the last character, Enter submits and ends the editing (in a multi-line field
/// it starts a new line instead), Escape ends it without submitting, and a press
/// anywhere else ends it too. <see cref="TextLabel"/> shows the text (with a blinking caret while focused) and
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float CARET_BLINK_SECONDS = 0.5f;

    private List<Action<string>> _onValueChanged = new(1);
    private List<Action<string>> _onSubmit = new(1);
    private string _text = "";
    private string _textWithCaret = "|";
    private int _characterLimit;
    private bool _caretShown;

    public string Text
    {
        get => _text;
        set
        {
            var limited = Limit(value ?? "");
            if (limited == _text)
            {
                return;
            }

            SetTextWithoutNotify(limited);
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _characterLimit = value;
            Text = _text;
        }
    }

    public Label? TextLabel { get; set; }

    /// <summary>Enter starts a new line instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public Label? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged => new(_onValueChanged);

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public UiEvent<string> OnSubmit => new(_onSubmit);

    public void SetTextWithoutNotify(string text)
    {
        _text = Limit(text ?? "");
        _textWithCaret = _text + "|";
        Refresh();
    }

    public void Focus()
    {
        if (IsFocused || !IsActiveAndEnabled)
        {
            return;
        }

        UiSystem.Of(Host).SetFocus(this);
        IsFocused = true;
        _caretShown = true;
        Refresh();
    }

    public void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UiSystem.Of(Host).ClearFocus(this);
        Refresh();
    }

    internal override void HandlePress(Vector2 point) => Focus();

    internal void HandleCharacter(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || !Rune.IsValid(codePoint))
        {
            return;
        }

        var rune = new Rune(codePoint);
        if (_characterLimit > 0 && _text.Length + rune.Utf16SequenceLength > _characterLimit)
        {
            return;
        }

        Text = _text + rune.ToString();
    }

    internal void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _text.Length > 0:
                var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
                Text = _text[..^cut];
                break;
            case Key.Enter when MultiLine:
                if (_characterLimit <= 0 || _text.Length < _characterLimit)
                {
                    Text = _text + "\n";
                }

                break;
            case Key.Enter:
                var submitted = _text;
                Unfocus();
                OnSubmit.Invoke(submitted);
                break;
            case Key.Escape:
                Unfocus();
                break;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var shown = (int)(Time.RealTime / CARET_BLINK_SECONDS) % 2 == 0;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            Refresh();
        }
    }

    protected internal override void OnDisable() => Unfocus();

    private string Limit(string text)
    {
        if (_characterLimit <= 0 || text.Length <= _characterLimit)
        {
            return text;
        }

        var length = _characterLimit;
        if (char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }

        return text[..length];
    }

    private void Refresh()
    {
        if (TextLabel != null)
        {
            TextLabel.Text = IsFocused && _caretShown ? _textWithCaret : _text;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
