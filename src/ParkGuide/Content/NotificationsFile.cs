namespace ParkGuide.Content;

/// <summary>The keys of the notifications file, read in the order the poller reads them.</summary>
public static class NotificationsFile
{
    public static List<JsonValue> Records(JsonValue doc) => doc.Array("notifications");

    public static long Id(JsonValue record) => record.Integer("notificationId");

    public static (bool useStartTime, long startTime) StartTime(JsonValue record) =>
        (record.Bool("useStartTime"), record.Integer("startTime"));

    /// <summary>
    /// The message of one record, once it is new and due. Its content is checked now, so a bad
    /// record fails here as it always did, but its texts are read only when it is shown: a long
    /// queue of waiting messages then holds no texts of its own.
    /// </summary>
    public static Notification Content(List<JsonValue> records, int index, long id)
    {
        var record = records[index];
        record.Get("heading").CheckText();
        record.Get("message").CheckText();
        record.Bool("useNavigationTarget");
        record.Get("navigationTargetName").CheckText();
        return new Notification(id, records, index);
    }

    /// <summary>The message's content, read from its record.</summary>
    public static Notification.Texts Texts(JsonValue record) => new()
    {
        header = record.Text("heading"),
        body = record.Text("message"),
        useNavigation = record.Bool("useNavigationTarget"),
        targetName = record.Text("navigationTargetName"),
    };
}
