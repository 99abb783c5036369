using System.Globalization;
using System.Text;
using Rumbo.Services.Analytics;
using Rumbo.Services.Analytics.Events;

namespace Rumbo.CollectorLoad;

/// <summary>
/// Bodies exactly as the game posts them: a "Level_Up" made by the game's own encoder once, with marks where
/// the device, the event number and the guid go, then filled in for each event. Filling a template keeps the
/// generator's own cost far below the collector's, so the figures measure the collector.
/// </summary>
public sealed class GameBodies
{
    private const string DEVICE_MARK = "DEVICEMARK";
    private const int EVENT_MARK = 987654321;
    private static readonly Guid GUID_MARK = new("0badc0de-0000-4000-8000-00000000cafe");

    private readonly string[] _parts;
    private readonly char[] _marks;

    public GameBodies()
    {
        var template = new AnalyticsEventLevelUp { level = 7, UDID = DEVICE_MARK, SessionID = 1, EventID = EVENT_MARK, GameID = "rumbo", IDFA = "" };
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(Encoding.ASCII.GetString(AnalyticsManager.Encode(template, GUID_MARK)!)));
        var marked = json.Replace(DEVICE_MARK, "\u0001", StringComparison.Ordinal)
            .Replace(EVENT_MARK.ToString(CultureInfo.InvariantCulture), "\u0002", StringComparison.Ordinal)
            .Replace(GUID_MARK.ToString("D"), "\u0003", StringComparison.Ordinal);
        _parts = marked.Split(['\u0001', '\u0002', '\u0003']);
        _marks = [.. marked.Where(c => c is '\u0001' or '\u0002' or '\u0003')];
        if (_marks.Length != 3 || _marks.Distinct().Count() != 3)
        {
            throw new InvalidOperationException("the game's envelope no longer holds one device, one event number and one guid");
        }
    }

    /// <summary>The body the game would post for this event.</summary>
    public byte[] Body(string device, int eventId, Guid guid)
    {
        var json = new StringBuilder(_parts[0], 512);
        for (var i = 0; i < _marks.Length; i++)
        {
            json.Append(_marks[i] switch
            {
                '\u0001' => device,
                '\u0002' => eventId.ToString(CultureInfo.InvariantCulture),
                _ => guid.ToString("D"),
            }).Append(_parts[i + 1]);
        }

        return Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(json.ToString())));
    }
}
