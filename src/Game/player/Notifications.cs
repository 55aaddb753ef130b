using System.Text.Json;
using Engine.Logging;

namespace Bubbles.Player;

public enum MobileNotificationStatus
{
    Unavailable = 0,
    Unknown = 1,
    Scheduled = 2,
    Delivered = 3,
}

/// <summary>The data a notification carries and hands back when it opens the app.</summary>
public sealed record NotificationCustomData(string Type, int TypeID, int MessageID)
{
    /// <summary>Intent data from outside: anything but a well-formed record is logged and read as no notification.</summary>
    public static NotificationCustomData? TryParse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<NotificationCustomData>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"NotificationCustomData: unreadable notification data ignored, error=\"{e.Message}\"");
            return null;
        }
    }
}

public static class NotificationsStatics
{
    public const string AnalyticsEventChannel = "push";
    public const string AnalyticsEventSubChannel = "product_push";
}

/// <summary>Schedules, inspects and cancels local notifications.</summary>
public interface INotificationsController
{
    int? ScheduleNotification(string text, DateTime fireTime, string channelId, NotificationCustomData? customData, string title, bool autoCancel);
    void CancelScheduledNotification(int notificationId);
    MobileNotificationStatus GetNotificationStatus(int notificationId);
    void RegisterNotificationChannel(string id, string name, string description);
    NotificationCustomData? GetLastNotificationCustomData();
}

/// <summary>
/// The desktop has no local notification service: nothing is scheduled (no id), every id reads unavailable and the
/// app was never opened from a notification.
/// </summary>
public sealed class EditorNotificationsController : INotificationsController
{
    public int? ScheduleNotification(string text, DateTime fireTime, string channelId, NotificationCustomData? customData, string title, bool autoCancel) => null;
    public void CancelScheduledNotification(int notificationId) { }
    public MobileNotificationStatus GetNotificationStatus(int notificationId) => MobileNotificationStatus.Unavailable;
    public void RegisterNotificationChannel(string id, string name, string description) { }
    public NotificationCustomData? GetLastNotificationCustomData() => null;
}
