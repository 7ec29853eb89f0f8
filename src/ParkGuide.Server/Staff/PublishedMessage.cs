namespace ParkGuide.Server.Staff;

/// <summary>
/// A park message published from the console. Times are seconds since 1970 UTC; an empty
/// <paramref name="Target"/> offers no route; a withdrawn message is no longer served, but its
/// id stays taken.
/// </summary>
public sealed record PublishedMessage(long Id, string Heading, string Message, bool UseStartTime, long StartTime, string Target,
    long PublishedAt, string PublishedBy, long? WithdrawnAt);
