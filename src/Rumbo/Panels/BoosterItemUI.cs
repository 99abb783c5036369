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
    // The countdown shows a new time every second: each text of the first day is made once and kept, an hour's
    // worth at a time, so a running boost's label changes without making a string each second.
    private const int SECONDS_PER_HOUR = 3600;
    private const int CACHED_HOURS = 24;
    private static readonly string?[]?[] ACTIVE_TEXTS = new string?[]?[CACHED_HOURS];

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
        var seconds = Math.Max(totalSeconds, 0);
        if (seconds >= SECONDS_PER_HOUR * CACHED_HOURS)
        {
            return FormatActive(seconds);
        }

        var hour = ACTIVE_TEXTS[seconds / SECONDS_PER_HOUR] ??= new string?[SECONDS_PER_HOUR];
        return hour[seconds % SECONDS_PER_HOUR] ??= FormatActive(seconds);
    }

    private static string FormatActive(int seconds)
    {
        var s = (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        if (seconds < 60)
        {
            return s;
        }

        var m = (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture);
        if (seconds < 3600)
        {
            return m + ":" + s;
        }

        return (seconds / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + m + ":" + s;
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
            DurationLabel.Text = ActiveText(totalSeconds);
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
