/*
 * Reports a level-up, appending one key to the common values.
 */
namespace Rumbo.Services.Analytics.Events;

internal sealed class AnalyticsEventLevelUp : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int level { get; set; }
#pragma warning restore IDE1006

    public override string EventName => AnalyticsEventTypes.LevelUp;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            // "Level" is a separate key from the common "PlayerLevel", which is filled from its
            // own property.
            data.Add("Level", level);
            return data;
        }
    }
}
