using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.TestHost;

namespace ParkGuide.Tests;

public sealed class ParkAppTests
{
    private static string Familypark => Path.Combine(RepoPaths.Root, "parks", "familypark");

    private static ParkApp Stepped(ParkApp app)
    {
        app.Statics.Enter();
        app.Scene.Frame(0.02f);
        return app;
    }

    private static (string Name, int Triangles) Seen(ParkApp app)
    {
        app.Statics.Enter();
        return (Park.PARK_NAME, GpsMapping.triangles.Count);
    }

    [Fact]
    public void Two_apps_built_on_one_thread_each_read_their_own_values_and_neither_is_read_by_accident()
    {
        // What each park shows when it is the only app.
        var aloneTellwharf = Seen(Stepped(ParkApp.Create(TestPlatform.Create(out _), RepoPaths.DemoPark)));
        var aloneFamilypark = Seen(Stepped(ParkApp.Create(TestPlatform.Create(out _), Familypark)));
        Assert.Equal("Tellwharf", aloneTellwharf.Name);
        Assert.Equal("Familypark Neusiedlersee", aloneFamilypark.Name);
        Assert.NotEqual(aloneTellwharf.Triangles, aloneFamilypark.Triangles);
        AppStatics.Leave();

        var tellwharf = ParkApp.Create(TestPlatform.Create(out _), RepoPaths.DemoPark);
        var familypark = ParkApp.Create(TestPlatform.Create(out _), Familypark);

        // Once built, neither app is entered: a read names the value instead of answering for the app built last.
        Assert.Null(AppStatics.Current);
        Assert.Contains("Park.PARK_NAME", Assert.Throws<InvalidOperationException>(() => Park.PARK_NAME).Message);
        Assert.Contains("GpsMapping.triangles", Assert.Throws<InvalidOperationException>(() => GpsMapping.triangles).Message);

        // Stepped in turn as a host steps them, each keeps what it shows alone.
        foreach (var app in new[] { tellwharf, familypark, tellwharf }) Stepped(app);
        Assert.Equal(aloneTellwharf, Seen(tellwharf));
        Assert.Equal(aloneFamilypark, Seen(familypark));
        Assert.Equal(aloneTellwharf, Seen(tellwharf));
    }
}
