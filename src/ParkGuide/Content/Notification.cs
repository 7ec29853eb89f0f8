using ParkGuide.Ports;

namespace ParkGuide.Content;

/// <summary>A park message waiting its turn as a pop-up; shown once per device.</summary>
public sealed class Notification : QueueablePopup, IEquatable<Notification>
{
    public const string ShownKeyPrefix = "message_";

    /// <summary>The device's preferences, where shown messages are recorded; set when the loader is created.</summary>
    public static Preferences? preferences { get => ShownStore.Value; set => ShownStore.Value = value; }

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<Preferences?> ShownStore = new("Notification.preferences", () => null);

    public long id;

    /// <summary>What a park message shows.</summary>
    public sealed class Texts
    {
        public string header = "";
        public string body = "";
        public bool useNavigation;
        public string targetName = "";
    }

    // A message from a notifications document keeps only where its record is, and reads its texts
    // when it is shown; texts given here directly (or changed) are kept with the message.
    private readonly List<JsonValue>? _records;
    private readonly int _index;
    private Texts? _texts;

    public Notification(long id) => this.id = id;

    /// <summary>The message of a record of a parsed notifications document, whose content was checked.</summary>
    public Notification(long id, List<JsonValue> records, int index)
    {
        this.id = id;
        _records = records;
        _index = index;
    }

    public string header { get => Read.header; set => Own().header = value; }
    public string body { get => Read.body; set => Own().body = value; }
    public bool useNavigation { get => Read.useNavigation; set => Own().useNavigation = value; }
    public string targetName { get => Read.targetName; set => Own().targetName = value; }

    private Texts Read => _texts ?? (_records != null ? NotificationsFile.Texts(_records[_index]) : Own());

    private Texts Own() => _texts ??= _records != null ? NotificationsFile.Texts(_records[_index]) : new Texts();

    public static string ShownKey(long messageId) => ShownKeyPrefix + messageId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when this device has not shown the message yet.</summary>
    public static bool messageIsNew(long messageId) => preferences?.HasKey(ShownKey(messageId)) != true;

    public void setMessageShown() => preferences?.SetInt(ShownKey(id), 1);

    public void show(IScreens menu)
    {
        var texts = Read;
        menu.showPushMessage(texts.header, texts.body, texts.useNavigation ? texts.targetName : null);
        setMessageShown();
    }

    public bool Equals(Notification? other) => other != null && other.GetType() == typeof(Notification) && other.id == id;

    public override bool Equals(object? obj) => obj is Notification n && Equals(n);

    public override int GetHashCode() => id.GetHashCode();
}
