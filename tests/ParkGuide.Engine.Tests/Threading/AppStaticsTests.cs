namespace ParkGuide.Engine.Tests.Threading;

public sealed class AppStaticsTests
{
    private static readonly AppStatic<float> Scale = new("Probe.Scale", () => 137f);
    private static readonly AppStatic<List<string>> Lines = new("Probe.Lines", () => new List<string>());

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
    public void Where_no_app_is_entered_a_holder_refuses_by_name_instead_of_handing_out_another_apps_value()
    {
        var app = AppStatics.Fresh();
        Scale.Value = 5;
        // A thread started with no flow to inherit has no app entered.
        Exception? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = Record.Exception(() => Scale.Value));
            t.Start();
            t.Join();
        }
        Assert.Contains("Probe.Scale", Assert.IsType<InvalidOperationException>(seen).Message);

        // Left on this flow too, reads and writes alike refuse until the app is entered again.
        AppStatics.Leave();
        Assert.Null(AppStatics.Current);
        Assert.Contains("Probe.Lines", Assert.Throws<InvalidOperationException>(() => Lines.Value).Message);
        Assert.Contains("Probe.Scale", Assert.Throws<InvalidOperationException>(() => Scale.Value = 7).Message);
        app.Enter();
        Assert.Equal(5f, Scale.Value);
    }
}
