/*
 * Plays successive app starts over one data folder and one set of preferences, which stand for
 * what a device keeps between runs. FirstStartOnline fills the folder from an answering host, then
 * SecondStart builds a new rig two days later whose host fails or sends something unusable. The
 * tests then check what is shown from the kept copies, how the background retries behave and which
 * documents may be kept at all. Order matters: without the first start, or a file written by hand,
 * the second has nothing to fall back on.
 */
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Content;

/// <summary>A start without the content host runs on the last park information that passed the checks.</summary>
public sealed class OfflineStartTests : IDisposable
{
    private static readonly DateTime FirstStart = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime SecondStartTime = new(2026, 6, 3, 12, 0, 0, DateTimeKind.Utc);

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("pg-offline-").FullName;
    /// <summary>
    /// Shared by the starts of one test, so that the welcome and the messages already shown stay
    /// remembered.
    /// </summary>
    private readonly Preferences _preferences = new(new DebugLog());

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    private string KeptFile(string name) => System.IO.Path.Combine(_dataFolder, name);

    /// <summary>A message due only after the first start, so the kept copy is what brings it up.</summary>
    private static readonly string LaterMessage =
        """{"notifications":[{"notificationId":8,"useStartTime":true,"startTime":1780315200,"heading":"Fireworks","message":"At the quay","useNavigationTarget":false,"navigationTargetName":""}]}""";

    /// <summary>The first start: the host answers, and the map comes up after the welcome pop-up.</summary>
    private LoaderRig FirstStartOnline()
    {
        var rig = new LoaderRig(_preferences, dataFolder: _dataFolder, deviceStart: FirstStart)
        {
            NotificationsAnswer = ScriptedAnswer.Ok(LaterMessage),
        };
        // The welcome pop-up is up after these frames and is closed so that a message could
        // appear. The 6 s then cover the first poll at 5 s.
        rig.Frames(3);
        rig.Menu.closeAllMenus();
        rig.RunFor(6);
        Assert.Single(rig.NotificationRequests);
        // The start time 1780315200 is exactly FirstStart, 12:00 UTC on 1 June 2026, and the
        // device clock stands still. A start equal to now is not yet due, so the message is kept
        // but not shown.
        Assert.False(rig.Menu.pushMessageCanvas!.Enabled);
        return rig;
    }

    [Fact]
    public void A_long_messages_document_is_written_to_the_log_whole_and_kept_though_a_worker_does_both()
    {
        var records = Enumerable.Range(1, 800).Select(i =>
            $$"""{"notificationId":{{i}},"useStartTime":false,"startTime":0,"heading":"Parade {{i}}","message":"The harbour parade starts at the bandstand.","useNavigationTarget":false,"navigationTargetName":""}""");
        var text = "{\"notifications\":[" + string.Join(",", records) + "]}";
        // Guards the test itself: a shorter text would not take the path through the worker.
        Assert.True(text.Length > DataLoader.ParseOffThreadChars);
        var rig = new LoaderRig(_preferences, dataFolder: _dataFolder, deviceStart: FirstStart) { NotificationsAnswer = ScriptedAnswer.Ok(text) };
        var whole = new List<string>();
        // A line may be logged from the worker, so the list is locked both here and where it is
        // read.
        rig.Platform.Log.AddSink(line => { lock (whole) whole.Add(line); });
        rig.Frames(3);
        // With the menu open the messages stay in the queue, where the 800 can be counted.
        rig.Menu.showMainMenu();
        rig.RunUntil(() => rig.Menu.popupQueue.Count == 800);
        // Waited for separately, because a full queue does not prove that the file has been
        // written.
        rig.RunUntil(() => File.Exists(KeptFile(KeptDocument.NotificationsFile)));

        // One line must end with the full text, so neither a shortened line nor a second copy
        // passes.
        lock (whole) Assert.Single(whole, line => line.EndsWith(text, StringComparison.Ordinal));
        var kept = new KeptDocument(rig.Platform.Files, KeptDocument.NotificationsFile, new DebugLog()).Read(SecondStartTime);
        Assert.Equal(text, kept?.text);
    }

    /// <summary>
    /// Notifications fail here whatever the park data does, so a message that appears must come
    /// from the kept copy. Each call builds a new scene and sets the device clock to
    /// SecondStartTime again.
    /// </summary>
    private LoaderRig SecondStart(ScriptedAnswer parkData) =>
        new(_preferences, dataFolder: _dataFolder, deviceStart: SecondStartTime)
        {
            ParkDataAnswer = parkData,
            NotificationsAnswer = ScriptedAnswer.Failure("Cannot connect to destination host"),
        };

    /// <summary>
    /// In the last case the host answers, but with a page that is no park document. That must lead
    /// to the kept copy just as a failed request does.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer> HostFaults => new()
    {
        { "down", ScriptedAnswer.Failure("Cannot connect to destination host: Connection refused") },
        { "500", ScriptedAnswer.Failure("HTTP/1.1 500 Internal Server Error", 500) },
        { "not a park document", ScriptedAnswer.Ok("<html>maintenance</html>") },
    };

    [Theory]
    [MemberData(nameof(HostFaults))]
    public void A_start_without_the_host_shows_the_kept_park_with_a_note_and_the_kept_messages(string fault, ScriptedAnswer answer)
    {
        FirstStartOnline();
        // Makes sure the first start left both files, so a later failure points at the second
        // start.
        Assert.True(File.Exists(KeptFile(KeptDocument.ParkDataFile)), fault);
        Assert.True(File.Exists(KeptFile(KeptDocument.NotificationsFile)), fault);

        var rig = SecondStart(answer);
        rig.Frames(3);
        Assert.False(rig.Menu.loadErrorCanvas!.Enabled);
        Assert.Null(rig.Scene.Find("loadingCanvas"));
        Assert.True(rig.Loader.isOffline);
        // The date is the day the copy was received, not the day of this start, 3 June.
        Assert.Equal("Offline — park information from 1 June 2026", rig.Loader.offlineNote!.Text);
        // The kept data is applied like fresh data: places bound, the welcome not shown twice.
        Assert.Equal("Round", rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.description);
        Assert.False(rig.Menu.welcomeMessageCanvasPortrait!.Enabled);
        // The kept message, due by now, comes up although the host is still away.
        Assert.True(rig.Menu.pushMessageCanvas!.Enabled);
        Assert.Equal("Fireworks", rig.Scene.FindComponents<PushMessageScreen>().Single().headerText!.Text);
    }

    [Fact]
    public void The_last_ride_status_is_kept_shown_offline_as_not_current_and_a_refused_one_changes_nothing()
    {
        const string statusUrl = LoaderRig.Host + "/1/" + RideStatusFile.FileName;
        var changed = new DateTimeOffset(FirstStart).ToUnixTimeSeconds();
        var status = ScriptedAnswer.Ok($$"""{"rides":[{"name":"Carousel","status":"open","waitMinutes":15,"showTimes":[],"changed":{{changed}}}]}""");
        var online = new LoaderRig(_preferences, dataFolder: _dataFolder, deviceStart: FirstStart);
        // The handler reads the variable at each request, so assigning a new answer later changes
        // what the next poll gets.
        online.Web.On(statusUrl, _ => status);
        online.Frames(3);
        online.Menu.closeAllMenus();
        online.RunFor(6);
        // Asked at the very second of the change, so the status has age zero and carries no
        // remark.
        Assert.Equal("Wait: 15 min", online.Loader.liveStatus.Short("Carousel", changed));

        // A document the reader refuses leaves what was shown, and says why.
        status = ScriptedAnswer.Ok("""{"rides":[{"name":"Carousel","status":"sinking","changed":1}]}""");
        // Long enough for another poll to fetch the refused document.
        online.RunFor(66);
        Assert.Equal("Wait: 15 min", online.Loader.liveStatus.Short("Carousel", changed));
        Assert.Contains(online.Log, l => l.StartsWith("ride status rejected: rides[0].status: expected open, closed or delayed", StringComparison.Ordinal));

        // Two days later without the host: the kept status shows, said not to be current.
        var offline = SecondStart(ScriptedAnswer.Failure("Cannot connect to destination host"));
        offline.Frames(3);
        Assert.True(offline.Loader.isOffline);
        // The age is two days, 172800 s, against the 3600 s for which a status counts as current.
        Assert.Equal("Wait: 15 min (not current)", offline.Loader.liveStatus.Short("Carousel", new DateTimeOffset(SecondStartTime).ToUnixTimeSeconds()));
    }

    [Fact]
    public void The_host_is_tried_again_in_the_background_and_the_note_goes_when_it_answers()
    {
        FirstStartOnline();
        var rig = SecondStart(ScriptedAnswer.Failure("Cannot connect to destination host"));
        rig.Frames(3);
        // One request at the start and one after each retry interval make three. The extra second
        // leaves room for frame timing.
        rig.RunFor(DataLoader.OfflineRetrySeconds * 2 + 1);
        Assert.Equal(3, rig.ParkDataRequests.Count);
        Assert.True(rig.Loader.isOffline);

        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().ToJsonString());
        rig.RunFor(DataLoader.OfflineRetrySeconds + 1);
        Assert.False(rig.Loader.isOffline);
        // The host sent the same document as the kept one, so what is on screen is up to date and
        // the note can go.
        Assert.False(rig.Scene.Find("offlineNote") != null);
        rig.RunFor(DataLoader.OfflineRetrySeconds * 2);
        // The fourth request was the successful one. Two more intervals without a fifth show that
        // the retries have stopped.
        Assert.Equal(4, rig.ParkDataRequests.Count);
    }

    [Fact]
    public void Newer_park_data_found_in_the_background_is_kept_for_the_next_start_and_the_note_stays()
    {
        FirstStartOnline();
        var rig = SecondStart(ScriptedAnswer.Failure("HTTP/1.1 503 Service Unavailable", 503));
        rig.Frames(3);
        // Differs from the kept document in one description, which is enough to count as newer.
        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("rides[0].description", "Faster").ToJsonString());
        rig.RunFor(DataLoader.OfflineRetrySeconds + 1);
        // What was applied stays as it is; the note keeps telling its date.
        Assert.True(rig.Loader.isOffline);
        Assert.Equal("Round", rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.description);

        // This start reads the copy stored by the retry. It was received when the device clock
        // said 3 June, hence the new date in the note.
        var third = SecondStart(ScriptedAnswer.Failure("Cannot connect to destination host"));
        third.Frames(3);
        Assert.Equal("Faster", third.Scene.Find("Carousel")!.GetComponent<Ride>()!.description);
        Assert.Equal("Offline — park information from 3 June 2026", third.Loader.offlineNote!.Text);
    }

    /// <summary>
    /// The null case writes no file. The others are JSON cut off midway, JSON that is an array
    /// instead of an object, and a readable copy whose inner text lacks most of a park document.
    /// </summary>
    public static TheoryData<string, string?> NothingUsableKept => new()
    {
        { "nothing kept", null },
        { "a damaged copy", "{\"receivedAt\":\"2026-06-01T12:00:00Z\",\"te" },
        { "another program's file", "[1,2,3]" },
        { "a copy that no longer passes the checks", "{\"receivedAt\":\"2026-06-01T12:00:00Z\",\"text\":\"{\\\"scale\\\":1}\"}" },
    };

    [Fact]
    public void A_kept_copy_from_the_future_or_larger_than_the_host_may_send_is_not_used()
    {
        var sound = ParkDocs.Sound().ToJsonString();
        // Both copies hold a sound park document, so only the date or the size can be the reason
        // for refusal. The 40 MB are trailing spaces, which JSON allows.
        var cases = new (string What, string File, string Says)[]
        {
            ("dated 9999", $"{{\"receivedAt\":\"9999-12-31T00:00:00Z\",\"text\":{System.Text.Json.JsonSerializer.Serialize(sound)}}}", "dated 9999-12-31"),
            ("40 MB", $"{{\"receivedAt\":\"2026-06-01T12:00:00Z\",\"text\":{System.Text.Json.JsonSerializer.Serialize(sound + new string(' ', 40 * 1024 * 1024))}}}", "larger than the 32 MB"),
        };
        foreach (var (what, file, says) in cases)
        {
            File.WriteAllText(KeptFile(KeptDocument.ParkDataFile), file);
            var rig = SecondStart(ScriptedAnswer.Failure("Cannot connect to destination host"));
            rig.Frames(3);
            Assert.True(rig.Menu.loadErrorCanvas!.Enabled, what);
            Assert.False(rig.Loader.isOffline, what);
            // Both parts must stand in the same line, so the refusal is tied to its own reason.
            Assert.Contains(rig.Log, l => l.Contains("cannot be used", StringComparison.Ordinal) && l.Contains(says, StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(NothingUsableKept))]
    public void Without_a_usable_kept_copy_the_load_error_and_its_retry_stay(string what, string? keptFile)
    {
        if (keptFile != null) File.WriteAllText(KeptFile(KeptDocument.ParkDataFile), keptFile);
        var rig = SecondStart(ScriptedAnswer.Failure("Cannot connect to destination host"));
        rig.Frames(3);
        Assert.True(rig.Menu.loadErrorCanvas!.Enabled, what);
        Assert.False(rig.Loader.isOffline);
        Assert.NotNull(rig.Scene.Find("loadingCanvas"));
        // An absent file is the normal state before a first successful load, so no log line is
        // asked for in that case.
        if (keptFile != null) Assert.Contains(rig.Log, l => l.Contains("cannot be used", StringComparison.Ordinal));

        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().ToJsonString());
        // Retrying from the load error gives fresh data, so the park opens without the offline
        // state.
        rig.Find<Button>("retryButton").Click();
        rig.Frames(3);
        Assert.Null(rig.Scene.Find("loadingCanvas"));
        Assert.False(rig.Loader.isOffline);
    }

    [Fact]
    public void Only_documents_that_pass_the_checks_are_kept()
    {
        // The host answers with a document that lacks its welcome message. It fails the checks and
        // must leave no file that a later start could pick up.
        var rig = new LoaderRig(_preferences, dataFolder: _dataFolder, deviceStart: FirstStart)
        {
            ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().Without("welcomeMessage").ToJsonString()),
        };
        rig.Frames(3);
        Assert.False(File.Exists(KeptFile(KeptDocument.ParkDataFile)));

        var online = FirstStartOnline();
        var keptBefore = File.ReadAllText(KeptFile(KeptDocument.NotificationsFile));
        // Valid JSON with the expected list, but the id is a text, so the refusal comes from the
        // record checks and not from the parser.
        online.NotificationsAnswer = ScriptedAnswer.Ok("""{"notifications":[{"notificationId":"x"}]}""");
        online.RunFor(61);
        // Proves that the refused document was really fetched. Otherwise the unchanged file below
        // would show nothing.
        Assert.Equal(2, online.NotificationRequests.Count);
        Assert.Equal(keptBefore, File.ReadAllText(KeptFile(KeptDocument.NotificationsFile)));
        // No half-finished write may stay beside the kept files.
        Assert.Empty(Directory.GetFiles(_dataFolder, "*.tmp"));
    }
}
