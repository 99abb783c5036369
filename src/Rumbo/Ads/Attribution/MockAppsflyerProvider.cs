using System.Text;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Ads.Attribution;

/// <summary>
/// Stands in for the attribution service where there is none: a fake id, one of two sample answers at once,
/// and the events it would have sent written to the log.
/// </summary>
internal sealed class MockAppsflyerProvider : BaseAppsflyerProvider
{
    /// <summary>Marks the id as fake, so no report can mistake it for a real install.</summary>
    public const string FAKE_ID_PREFIX = "mock-";

    public const string ORGANIC_ANSWER = "{\"af_message\":\"organic install\",\"af_status\":\"Organic\"}";

    public const string NON_ORGANIC_ANSWER = "{\"af_message\":\"referral install\",\"af_tranid\":\"mock-transaction-1\","
        + "\"media_source\":\"mock_network\",\"campaign\":\"mock_campaign\",\"clickid\":\"mock-click-1\","
        + "\"advertising_id\":\"00000000-0000-0000-0000-000000000000\",\"app-id\":\"rumbo.desktop\","
        + "\"install_time\":\"2026-01-01 00:00:00.000\",\"af_status\":\"Non-organic\"}";

    private static readonly string[] ANSWERS = [ORGANIC_ANSWER, NON_ORGANIC_ANSWER];

    private readonly Random _random;

    public MockAppsflyerProvider(Random? random = null) => _random = random ?? Random.Shared;

    public override void Register(AppsflyerTrackerCallbacks receiver)
    {
    }

    public override void Unregister(AppsflyerTrackerCallbacks receiver)
    {
    }

    public override string GetAppsflyerId() => FAKE_ID_PREFIX + Guid.NewGuid().ToString("D");

    public override void RequestConversionData() =>
        RaiseResponse(new AppsflyerConversionData { RawConversionData = ANSWERS[_random.Next(ANSWERS.Length)] });

    public override void TrackRichEvent(string eventName, Dictionary<string, string>? eventData)
    {
        var text = new StringBuilder("MockAppsflyerDataProvider Would have sent appsflyer rich event: ").Append(eventName);
        foreach (var (key, value) in eventData ?? new Dictionary<string, string>())
        {
            text.Append("\n\t").Append(key).Append(": ").Append(value);
        }

        TesselLog.Log(text.ToString(), LogLevelType.Log);
    }

    public override void TrackEvent(string eventName, string eventValue)
    {
    }
}
