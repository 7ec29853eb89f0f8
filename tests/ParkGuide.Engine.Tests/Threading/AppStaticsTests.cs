namespace ParkGuide.Engine.Tests.Threading;

public sealed class AppStaticsTests
{
    private static readonly AppStatic<float> Scale = new(() => 137f);
    private static readonly AppStatic<List<string>> Lines = new(() => new List<string>());

    [Fact]
    public void Each_app_keeps_its_own_values_and_a_host_switches_between_apps_by_entering_them()
    {
        var first = AppStatics.Fresh();
        Scale.Value = 100;
        Lines.Value.Add("first");

        var second = AppStatics.Fresh();
        // A new set starts every holder at its first value, with a list of its own.
        Assert.Equal(137f, Scale.Value);
        Assert.Empty(Lines.Value);
        Scale.Value = 50;

        first.Enter();
        Assert.Equal(100f, Scale.Value);
        Assert.Equal(["first"], Lines.Value);
        second.Enter();
        Assert.Equal(50f, Scale.Value);
        Assert.Same(second, AppStatics.Current);
    }

    [Fact]
    public async Task Apps_run_side_by_side_see_only_their_own_values_and_work_they_start_sees_theirs()
    {
        using var bothSet = new Barrier(2);
        Task<float> RunApp(float scale) => Task.Factory.StartNew(async () =>
        {
            AppStatics.Fresh();
            Scale.Value = scale;
            // Both apps have set their value before either reads it back.
            bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
            // Work started from the app's flow (a web answer, the GPS thread) carries its set.
            return await Task.Run(() => Scale.Value);
        }, TaskCreationOptions.LongRunning).Unwrap();
        var seen = await Task.WhenAll(RunApp(1), RunApp(2));
        Assert.Equal([1f, 2f], seen);
    }

    [Fact]
    public void A_flow_that_has_no_set_yet_starts_from_first_values_not_from_another_apps()
    {
        AppStatics.Fresh();
        Scale.Value = 5;
        // A thread started with no flow to inherit has no set of its own until it reads a holder.
        float seen = 0;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = Scale.Value);
            t.Start();
            t.Join();
        }
        Assert.Equal(137f, seen);
        Assert.Equal(5f, Scale.Value);
    }
}
