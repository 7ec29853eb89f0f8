namespace ParkGuide.Tracking;

/// <summary>
/// The small on-screen log for watching the GPS in the park: the last five lines, shown in the
/// scene's label "MyDebugText". It does not write to the platform's log output.
/// </summary>
public static class MyDebug
{
    public const string LabelName = "MyDebugText";
    private const int MaxLines = 5;

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<List<string>> Messages = new("MyDebug.messages", () => new List<string>());
    private static readonly AppStatic<Scene?> SceneShown = new("MyDebug.scene", () => null);

    public static List<string> messages { get => Messages.Value; set => Messages.Value = value; }

    /// <summary>The scene whose label shows the lines; set when the park scene is built.</summary>
    public static Scene? scene { get => SceneShown.Value; set => SceneShown.Value = value; }

    public static void log(string message)
    {
        messages.Add(message);
        while (messages.Count > MaxLines) messages.RemoveAt(0);
        var text = string.Concat(messages.Select(m => m + "\n"));
        // A scene without the label still keeps the lines; they show once it exists.
        var label = scene?.Find(LabelName)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
