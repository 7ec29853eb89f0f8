using ParkGuide.Server.Storage;

namespace ParkGuide.Server.Tests;

/// <summary>The sign-up limit (and any other) as a sliding window, kept in memory or shared in PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SlidingWindowLimitTests(PostgresCluster cluster) : IDisposable
{
    private readonly StoreKinds _stores = new(cluster);
    private readonly List<SignupStore> _open = [];
    private static readonly DateTimeOffset Start = new(2027, 6, 1, 10, 0, 0, TimeSpan.Zero);

    public void Dispose()
    {
        _open.ForEach(s => s.Dispose());
        _stores.Dispose();
    }

    /// <summary>A store of that kind, as one instance would open it.</summary>
    private SignupStore Store(string kind, string? db = null)
    {
        var store = SignupStore.Open(db ?? _stores.NewDb(kind));
        store.EnsureSchema();
        _open.Add(store);
        return store;
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task AttemptsCountInAnyWindowNotPerMinuteOfTheClock(string kind)
    {
        var clock = new ManualClock(Start);
        var limit = Store(kind).NewLimit("signups", 3, TimeSpan.FromMinutes(1), clock);
        async Task<LimitAnswer> At(double seconds, string key = "203.0.113.7")
        {
            clock.Now = Start.AddSeconds(seconds);
            return await limit.TakeAsync(key);
        }

        // Three at the end of one minute and the start of the next: a fixed window would let six through.
        Assert.True((await At(55)).Allowed);
        Assert.True((await At(58)).Allowed);
        Assert.True((await At(59)).Allowed);
        var refused = await At(61);
        Assert.False(refused.Allowed);
        Assert.Equal(TimeSpan.FromSeconds(54), refused.RetryAfter);
        Assert.Equal(54, refused.RetryAfterSeconds);
        // Another address has a budget of its own.
        Assert.True((await At(61, "203.0.113.8")).Allowed);
        // A refused attempt is not counted: the first place frees as the 55 s attempt leaves the window.
        Assert.False((await At(114.9)).Allowed);
        Assert.True((await At(115)).Allowed);
        Assert.False((await At(115)).Allowed);
        Assert.True((await At(118)).Allowed);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.Both), MemberType = typeof(StoreKinds))]
    public async Task ACheckCountsNothingAndScopesAreApart(string kind)
    {
        var clock = new ManualClock(Start);
        var store = Store(kind);
        var logins = store.NewLimit("staff-login", 2, TimeSpan.FromMinutes(15), clock);
        var signups = store.NewLimit("signups", 1, TimeSpan.FromMinutes(1), clock);

        for (var i = 0; i < 5; i++) Assert.True((await logins.CheckAsync("ann")).Allowed);
        Assert.True((await logins.TakeAsync("ann")).Allowed);
        Assert.True((await logins.TakeAsync("ann")).Allowed);
        var check = await logins.CheckAsync("ann");
        Assert.False(check.Allowed);
        Assert.Equal(TimeSpan.FromMinutes(15), check.RetryAfter);
        Assert.True((await signups.TakeAsync("ann")).Allowed);
        Assert.False((await signups.TakeAsync("ann")).Allowed);
    }

    [Fact]
    public async Task InstancesOnOneDatabaseShareTheLimitAndNeverBothTakeTheLastPlace()
    {
        var db = _stores.NewDb(StoreKinds.Postgres);
        var clock = new ManualClock(Start);
        // Three instances, each with a store (and a connection pool) of its own.
        var limits = Enumerable.Range(0, 3).Select(_ => Store(StoreKinds.Postgres, db).NewLimit("signups", 10, TimeSpan.FromMinutes(1), clock)).ToList();

        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Task.Run(() => limits[i % 3].TakeAsync("198.51.100.1"))));

        Assert.Equal(10, answers.Count(a => a.Allowed));
        Assert.All(answers.Where(a => !a.Allowed), a => Assert.Equal(TimeSpan.FromMinutes(1), a.RetryAfter));
        // A fourth instance started later sees the same count.
        Assert.False((await Store(StoreKinds.Postgres, db).NewLimit("signups", 10, TimeSpan.FromMinutes(1), clock).TakeAsync("198.51.100.1")).Allowed);
    }
}
