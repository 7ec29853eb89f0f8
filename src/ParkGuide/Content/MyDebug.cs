namespace ParkGuide.Content;

/// <summary>The small on-screen log: the last five lines, shown in the label "MyDebugText".</summary>
public static class MyDebug
{
    public static List<string> messages = new();

    public static void log(string message) => throw new NotImplementedException();
}
