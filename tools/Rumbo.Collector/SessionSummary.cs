using System.Globalization;
using System.Text;
using System.Text.Json;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector;

/// <summary>
/// One session as the stored events tell it. Levels and lengths are read as the numbers they are, whatever their
/// size: a client may send any number, and a summary must still come out.
/// </summary>
public sealed record SessionSummary(
    string Device,
    int Session,
    int Events,
    double? LengthSeconds,
    long? FirstLevel,
    long? HighestLevel,
    int LevelUps,
    int Interstitials,
    int Clicks,
    int Videos,
    int Rewards)
{
    /// <summary>
    /// Every session in the store, by device and session number, read the same way from either store. Rows
    /// whose properties are not a JSON object are counted in <paramref name="unreadable"/> and left out.
    /// </summary>
    public static IReadOnlyList<SessionSummary> Read(IEventStore store, out int unreadable)
    {
        unreadable = 0;
        var sessions = new Dictionary<(string Device, int Session), Tally>();
        foreach (var stored in store.ReadEvents())
        {
            if (!sessions.TryGetValue((stored.Device, stored.Session), out var tally))
            {
                tally = new Tally();
                sessions.Add((stored.Device, stored.Session), tally);
            }

            tally.Events++;
            switch (stored.Name)
            {
                case "Session_End":
                    if (Number(stored.PropertiesJson, "SessionLength", ref unreadable) is { } length && length > (tally.Length ?? double.NegativeInfinity))
                    {
                        // The longest "Session_End" is the session's length: a session paused for less than two
                        // minutes ends twice, and the later end counts from the same start.
                        tally.Length = length;
                    }

                    break;
                case "Level_Up":
                    tally.LevelUps++;
                    if (Number(stored.PropertiesJson, "Level", ref unreadable) is { } level)
                    {
                        tally.FirstLevel = Math.Min(tally.FirstLevel ?? double.PositiveInfinity, level);
                        tally.HighestLevel = Math.Max(tally.HighestLevel ?? double.NegativeInfinity, level);
                    }

                    break;
                case "Ad_Shown":
                    tally.Interstitials++;
                    break;
                case "Ad_Clicked":
                    tally.Clicks++;
                    break;
                case "RV_Shown":
                    tally.Videos++;
                    break;
                case "RV_Completed":
                    tally.Rewards++;
                    break;
            }
        }

        var keys = sessions.Keys.ToList();
        keys.Sort((a, b) => a.Device != b.Device ? string.CompareOrdinal(a.Device, b.Device) : a.Session.CompareTo(b.Session));
        var summaries = new List<SessionSummary>(keys.Count);
        foreach (var key in keys)
        {
            var t = sessions[key];
            summaries.Add(new SessionSummary(key.Device, key.Session, t.Events, t.Length, Whole(t.FirstLevel), Whole(t.HighestLevel),
                t.LevelUps, t.Interstitials, t.Clicks, t.Videos, t.Rewards));
        }

        return summaries;
    }

    /// <summary>A table for the terminal: one line per session, client texts escaped.</summary>
    public static string Format(IReadOnlyList<SessionSummary> sessions)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{sessions.Count} session(s)\n");
        text.Append("device        session  events  length   levels reached     interstitials  clicks  videos  rewards\n");
        foreach (var s in sessions)
        {
            var device = TerminalText.Escape(s.Device.Length > 12 ? s.Device[..12] : s.Device);
            var length = s.LengthSeconds is { } seconds ? seconds.ToString(CultureInfo.InvariantCulture) + " s" : "open";
            var levels = s.HighestLevel is { } high
                ? string.Create(CultureInfo.InvariantCulture, $"{s.FirstLevel}..{high} ({s.LevelUps} up)")
                : "none";
            text.Append(CultureInfo.InvariantCulture,
                $"{device,-12}  {s.Session,7}  {s.Events,6}  {length,-7}  {levels,-17}  {s.Interstitials,13}  {s.Clicks,6}  {s.Videos,6}  {s.Rewards,7}\n");
        }

        return text.ToString();
    }

    // Levels are whole numbers; one too large for a long is shown at the long's end rather than wrapping.
    private static long? Whole(double? value) => value is not { } v ? null : v >= long.MaxValue ? long.MaxValue : v <= long.MinValue ? long.MinValue : (long)Math.Floor(v);

    private static double? Number(string propertiesJson, string key, ref int unreadable)
    {
        try
        {
            using var document = JsonDocument.Parse(propertiesJson);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                unreadable++;
                return null;
            }

            return document.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number
                && value.TryGetDouble(out var number) && double.IsFinite(number) ? number : null;
        }
        catch (JsonException)
        {
            unreadable++;
            return null;
        }
    }

    private sealed class Tally
    {
        public int Events;
        public double? Length;
        public double? FirstLevel;
        public double? HighestLevel;
        public int LevelUps;
        public int Interstitials;
        public int Clicks;
        public int Videos;
        public int Rewards;
    }
}
