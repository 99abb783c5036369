/*
 * Shares its event name with AnalyticsEventNotificationLanding, so only the keys after the common
 * ones tell the two apart.
 */
namespace Rumbo.Services.Analytics.Events;

/// <summary>The game was opened from one of its own return notifications ("Notification_Clicked").</summary>
internal sealed class AnalyticsEventNotificationReturn : AnalyticsEventBase
{
    public int DaysAfterPlaying { get; set; }

    public string? Message { get; set; }

    public override string EventName => AnalyticsEventTypes.Notification;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            // A fixed value that the landing form lacks; DaysAfterPlaying then goes out under
            // another name, "DaysSinceLastLogin".
            data.Add("Type", "LocalNotification");
            data.Add("DaysSinceLastLogin", DaysAfterPlaying);
            data.Add("Message", Message);
            return data;
        }
    }
}
