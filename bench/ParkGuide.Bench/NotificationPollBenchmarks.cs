using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using ParkGuide.Content;
using ParkGuide.Screens;

namespace ParkGuide.Bench;

/// <summary>
/// One poll of a notifications file of 100,000 new, due messages while the main menu is open,
/// so each is checked against the waiting queue and queued: the work from the answer's arrival
/// to the last record, frame by frame as the app runs it. The time measured is the whole poll;
/// the longest single frame of each iteration is printed ("longest frame"), which must stay
/// under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class NotificationPollBenchmarks
{
    private Scene _scene = null!;
    private Menu _menu = null!;
    private readonly List<double> _longestFrames = new();

    [Params(20_000, 100_000)]
    public int Records;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{\"notifications\":[");
        for (var i = 1; i <= Records; i++)
        {
            if (i > 1) text.Append(',');
            text.Append($$"""{"notificationId":{{i}},"useStartTime":false,"startTime":0,"heading":"Parade {{i}}","message":"The harbour parade starts at the bandstand.","useNavigationTarget":false,"navigationTargetName":""}""");
        }
        text.Append("]}");

        Config.TEST_APP = false;
        Config.S3 = "http://content.bench";
        Config.PARK_ID = 1;
        _scene = BenchWorld.NewScene();
        // Every log line goes through a text sink as the app's log file takes it.
        var sink = new StreamWriter(Stream.Null);
        _scene.Platform.Log.AddSink(sink.WriteLine);
        var web = (ScriptedWeb)_scene.Platform.Web;
        web.On("http://content.bench/1/parkData.txt", ScriptedAnswer.Ok(ParkDataText));
        web.On("http://content.bench/1/notifications.txt", ScriptedAnswer.Ok(text.ToString()));
        _scene.CreateObject("Gestures").AddComponent<ParkGuide.MapView.GestureDetector>();
        ParkScene.Build(_scene);
        _scene.FinishBuilding();
        _menu = _scene.FindComponents<Menu>().Single();
        for (var i = 0; i < 10; i++) _scene.Frame(1f / 60);
        _menu.showMainMenu();
    }

    [IterationSetup]
    public void EmptyTheQueue() => _menu.popupQueue.Clear();

    [Benchmark]
    public double OnePoll()
    {
        // Past the next poll's time; then frames until every record waits in the queue.
        _scene.Frame(65f);
        var longest = 0.0;
        var watch = new Stopwatch();
        for (var frame = 0; _menu.popupQueue.Count < Records; frame++)
        {
            if (frame > 100_000) throw new InvalidOperationException("the poll never queued every record: " + _scene.Platform.Log.Lines[^1]);
            watch.Restart();
            _scene.Frame(1f / 60);
            var ms = watch.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
        }
        _longestFrames.Add(longest);
        return longest;
    }

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// longest frame of a poll of {Records} records: {_longestFrames.Max():0.0} ms (median {_longestFrames.Order().ElementAt(_longestFrames.Count / 2):0.0} ms)");

    private const string ParkDataText = """
        {
          "features": { "showWelcomeMessage": false, "useBathroomFinder": true, "useFoodFinder": true, "showGamesButton": true,
            "listShowTimes": true, "useRetailFinder": true, "listRidesByGroup": true, "showGuestServicesButton": true,
            "useCarFinder": true, "showInfoText1": false, "showInfoText2": false, "showCustomUrlButton": false, "collectEmails": false },
          "scale": 137.0, "welcomeMessage": "Welcome",
          "rides": [], "points_of_interest": [], "restaurants": [], "games": []
        }
        """;
}
