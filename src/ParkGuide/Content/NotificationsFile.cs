namespace ParkGuide.Content;

/// <summary>The keys of the notifications file, read in the order the poller reads them.</summary>
public static class NotificationsFile
{
    public static List<JsonValue> Records(JsonValue doc) => doc.Array("notifications");

    public static long Id(JsonValue record) => record.Integer("notificationId");

    public static (bool useStartTime, long startTime) StartTime(JsonValue record) =>
        (record.Bool("useStartTime"), record.Integer("startTime"));

    /// <summary>The message's content, read once it is new and due.</summary>
    public static Notification Content(JsonValue record, long id)
    {
        var n = new Notification(id) { header = record.Text("heading") };
        n.body = record.Text("message");
        n.useNavigation = record.Bool("useNavigationTarget");
        n.targetName = record.Text("navigationTargetName");
        return n;
    }
}
