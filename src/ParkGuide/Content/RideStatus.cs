namespace ParkGuide.Content;

/// <summary>
/// One row of the live ride status: <paramref name="Status"/> is "open", "closed" or "delayed";
/// no <paramref name="WaitMinutes"/> means staff gave none; <paramref name="Changed"/> is in
/// seconds since 1970 UTC.
/// </summary>
public sealed record RideStatus(string Name, string Status, int? WaitMinutes, IReadOnlyList<string> ShowTimes, long Changed);
