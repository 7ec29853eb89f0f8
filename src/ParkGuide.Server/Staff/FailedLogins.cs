using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Staff;

/// <summary>
/// Failed logins over the last minute, by client address and by staff name, in the store's
/// sliding-window limit: shared by every instance when they share PostgreSQL, so guessing
/// through several instances is counted once. Past <see cref="PerMinute"/> failures, further
/// tries are refused without looking at the password.
/// </summary>
public sealed class FailedLogins(SignupStore store, TimeProvider clock)
{
    public const int PerMinute = 10;

    private readonly SlidingWindowLimit _limit = store.NewLimit("staff-login", PerMinute, TimeSpan.FromMinutes(1), clock);

    public static string ForAddress(string address) => "address:" + address;
    public static string ForName(string name) => "name:" + name;

    /// <summary>Whether any of the subjects has had its share of failures within the last minute.</summary>
    public async Task<bool> LimitReachedAsync(IEnumerable<string> subjects, CancellationToken cancel = default)
    {
        foreach (var subject in subjects)
            if (!(await _limit.CheckAsync(subject, cancel).ConfigureAwait(false)).Allowed) return true;
        return false;
    }

    public async Task RecordAsync(IEnumerable<string> subjects, CancellationToken cancel = default)
    {
        foreach (var subject in subjects) await _limit.TakeAsync(subject, cancel).ConfigureAwait(false);
    }
}
