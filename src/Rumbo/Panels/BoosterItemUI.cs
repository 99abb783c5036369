using System.Globalization;
using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Panels;

/// <summary>
/// One boost of the boosters panel: its icon, how long it lasts (or the time left while it runs) and the two
/// press areas that ask for its video.
/// </summary>
public sealed class BoosterItemUI : Component
{
    // "hh:mm:ss" with room for hours past 99.
    private const int MAX_ACTIVE_CHARS = 16;

    private Action? _onPress;

    public Image? BoostIcon { get; set; }

    public Label? DurationLabel { get; set; }

    public Button? PressButton { get; set; }

    public Button? IconButton { get; set; }

    /// <summary>Authored: the icon's colour while the boost runs.</summary>
    public Color ActiveColor { get; set; } = new(255, 210, 60);

    /// <summary>The grey overlay shown while another boost blocks this one.</summary>
    public Node? Grayness { get; set; }

    public bool IsGreyed => Grayness is { ActiveSelf: true };

    /// <summary>"45 SEC", "1 MIN", "2 HOURS": the length of the boost, in its largest whole unit.</summary>
    public static string InactiveText(int seconds)
    {
        if (seconds < 60)
        {
            return seconds.ToString(CultureInfo.InvariantCulture) + " SEC";
        }

        if (seconds < 3600)
        {
            return (seconds / 60).ToString(CultureInfo.InvariantCulture) + " MIN";
        }

        return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + " HOURS";
    }

    /// <summary>"05", "01:05", "01:02:05": the time left, with as many two-digit fields as it needs.</summary>
    public static string ActiveText(int totalSeconds)
    {
        Span<char> text = stackalloc char[MAX_ACTIVE_CHARS];
        return new string(text[..WriteActive(totalSeconds, text)]);
    }

    /// <summary>
    /// Writes <see cref="ActiveText"/> into <paramref name="text"/> and answers its length: the countdown shows a
    /// new time every second, written into its label's own characters rather than made as a string.
    /// </summary>
    private static int WriteActive(int totalSeconds, Span<char> text)
    {
        var seconds = Math.Max(totalSeconds, 0);
        var length = 0;
        if (seconds >= 3600)
        {
            (seconds / 3600).TryFormat(text, out length, "00", CultureInfo.InvariantCulture);
            text[length++] = ':';
        }

        if (seconds >= 60)
        {
            length += TwoDigits(seconds / 60 % 60, text[length..]);
            text[length++] = ':';
        }

        return length + TwoDigits(seconds % 60, text[length..]);
    }

    private static int TwoDigits(int value, Span<char> text)
    {
        text[0] = (char)('0' + (value / 10));
        text[1] = (char)('0' + (value % 10));
        return 2;
    }

    public void SetAvailableGrey(bool isGreyed) => Grayness?.SetActive(isGreyed);

    public void SetInactiveTime(int seconds)
    {
        if (DurationLabel != null)
        {
            DurationLabel.Text = InactiveText(seconds);
        }

        if (BoostIcon != null)
        {
            BoostIcon.Color = Color.White;
        }
    }

    public void SetActiveTime(int totalSeconds)
    {
        if (DurationLabel != null)
        {
            Span<char> text = stackalloc char[MAX_ACTIVE_CHARS];
            DurationLabel.SetText(text[..WriteActive(totalSeconds, text)]);
        }

        if (BoostIcon != null)
        {
            BoostIcon.Color = ActiveColor;
        }
    }

    public void AssignOnPress(Action onPress)
    {
        _onPress = onPress;
        if (PressButton != null)
        {
            PressButton.OnClick.RemoveAllListeners();
            PressButton.OnClick.AddListener(RunPress);
        }

        if (IconButton != null)
        {
            IconButton.OnClick.RemoveAllListeners();
            IconButton.OnClick.AddListener(RunPress);
        }
    }

    private void RunPress() => _onPress?.Invoke();
}
