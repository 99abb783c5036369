namespace Rumbo.Services.Analytics.Events;

/// <summary>The landing form of "Notification_Clicked", for notifications that carry an id of their own.</summary>
internal sealed class AnalyticsEventNotificationLanding : AnalyticsEventBase
{
#pragma warning disable IDE1006 // the catalogue's field names
    public int notificationID { get; set; }

    public string? text { get; set; }
#pragma warning restore IDE1006

    public override string EventName => AnalyticsEventTypes.Notification;

    public override AnalyticsData Data
    {
        get
        {
            var data = base.Data;
            data.Add("Notification_ID", notificationID);
            data.Add("Text", text);
            return data;
        }
    }
}
