using System.Globalization;
using System.Text.Json;
using Rumbo.Collector.Stores;

namespace Rumbo.Collector.Tests.Dashboard;

/// <summary>
/// A small population written straight into a store with the days it arrived on, so that the figures that depend
/// on days (per day, day-1 and day-7 return) have something to tell apart.
/// </summary>
public static class DashboardFixture
{
    public static readonly DateOnly DAY0 = new(2026, 12, 1);

    // (device, session, day, minute of that day, events as (name, own properties as JSON members)).
    private static readonly (string Device, int Session, int Day, int Minute, (string Name, string Own)[] Events)[] SESSIONS =
    [
        ("a", 1, 0, 600, [("Session_Start", ""), ("Level_Up", "\"Level\":2"), ("Level_Up", "\"Level\":3"), ("RV_Shown", "\"Ad_Type\":\"rewarded_video\",\"Ad_Number\":1"),
            ("RV_Completed", "\"AdType\":\"rewarded_video\",\"AdNumber\":1,\"TriggeredBy\":\"Boost speed\""), ("Session_End", "\"SessionLength\":75")]),
        ("b", 1, 0, 610, [("Session_Start", ""), ("RV_Shown", "\"Ad_Number\":1"), ("RV_Completed", "\"TriggeredBy\":\"Collect\""),
            ("RV_Shown", "\"Ad_Number\":2"), ("RV_Completed", "\"TriggeredBy\":\"Boost speed\""), ("Level_Up", "\"Level\":\"7\""), ("Session_End", "\"SessionLength\":20")]),
        ("c", 1, 0, 620, [("Session_Start", ""), ("Level_Up", "\"Level\":2"), ("Level_Up", "DAMAGED"), ("Session_End", "\"SessionLength\":700")]),
        ("a", 2, 1, 300, [("Session_Start", ""), ("Level_Up", "\"Level\":4"), ("Session_End", "\"SessionLength\":5")]),
        ("c", 2, 1, 310, [("Session_Start", "")]),
        ("a", 3, 7, 100, [("Session_Start", ""), ("Ad_Shown", "\"Ad_Type\":\"interstitial\",\"Ad_Number\":1"), ("Ad_Clicked", "\"Ad_Number\":1"), ("Session_End", "\"SessionLength\":4000")]),
        ("d", 1, 7, 200, [("Session_Start", ""), ("Session_End", "\"SessionLength\":45")]),
    ];

    public const int EVENTS = 27;

    /// <summary>Writes the population, one batch per session at its own time.</summary>
    public static void Fill(IEventStore store)
    {
        var stored = new HashSet<Guid>();
        foreach (var (device, session, day, minute, events) in SESSIONS)
        {
            var batch = new List<CollectedEvent>();
            for (var i = 0; i < events.Length; i++)
            {
                var (name, own) = events[i];
                var properties = own == "DAMAGED"
                    ? "[1,2]"
                    : $"{{\"SessionNumber\":{session},\"EventID\":{i},\"UDID\":{JsonSerializer.Serialize(device)}{(own.Length > 0 ? "," + own : "")}}}";
                batch.Add(new CollectedEvent(name, Guid.NewGuid(), device, session, i, properties, []));
            }

            var at = new DateTimeOffset(DAY0.AddDays(day).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddMinutes(minute);
            store.AddBatch(batch, at, stored);
        }
    }

    public static string Day(int day) => DAY0.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
