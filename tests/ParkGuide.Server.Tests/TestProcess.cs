namespace ParkGuide.Server.Tests;

/// <summary>
/// A process told apart from a later one that reuses its id: the id with the time it started
/// (in clock ticks since boot, as the kernel keeps it).
/// </summary>
internal readonly record struct TestProcess(int Id, long Started)
{
    public static TestProcess Current { get; } = new(Environment.ProcessId, StartOf(Environment.ProcessId) ?? 0);

    /// <summary>Whether this very process still runs (not merely one with its id).</summary>
    public bool IsRunning => StartOf(Id) == Started;

    /// <summary>When the process of that id started, or null when there is none.</summary>
    public static long? StartOf(int id)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{id}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The name in parentheses may hold spaces; the fields after it are plain. The start is
        // the 22nd field, the 20th after the name.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[19], System.Globalization.CultureInfo.InvariantCulture);
    }
}
