
using ParkGuide.Screens;

namespace ParkGuide.Content;

/// <summary>A park message waiting its turn as a pop-up; shown once per device.</summary>
public sealed class Notification : QueueablePopup, IEquatable<Notification>
{
    public const string ShownKeyPrefix = "message_";

    /// <summary>The device's preferences, where shown messages are recorded; set when the loader is created.</summary>
    public static Preferences? preferences { get => ShownStore.Value; set => ShownStore.Value = value; }

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<Preferences?> ShownStore = new(() => null);

    public long id;
    public string header = "";
    public string body = "";
    public bool useNavigation;
    public string targetName = "";

    public Notification(long id) => this.id = id;

    public static string ShownKey(long messageId) => ShownKeyPrefix + messageId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when this device has not shown the message yet.</summary>
    public static bool messageIsNew(long messageId) => preferences?.HasKey(ShownKey(messageId)) != true;

    public void setMessageShown() => preferences?.SetInt(ShownKey(id), 1);

    public void show(Menu menu)
    {
        var screen = menu.pushMessageCanvas?.GetComponent<PushMessageScreen>();
        if (screen != null)
        {
            screen.setHeader(header);
            screen.setMessage(body);
            var target = useNavigation ? menu.Scene.Find(targetName) : null;
            screen.setNavigationButtonVisibile(target != null);
            if (target != null) screen.currentNavigationTarget = target;
        }
        menu.showPushMessageScreen();
        setMessageShown();
    }

    public bool Equals(Notification? other) => other != null && other.GetType() == typeof(Notification) && other.id == id;

    public override bool Equals(object? obj) => obj is Notification n && Equals(n);

    public override int GetHashCode() => id.GetHashCode();
}
