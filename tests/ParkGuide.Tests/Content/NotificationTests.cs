/*
 * Checks how messages travel from the content host to the pop-up: a timed poll, the checks on each
 * record, the start time test, the queue, and the screen. Most tests load a park with MapUp, swap
 * the scripted answer if needed, run simulated seconds and then look at the queue, the pop-up or
 * the log. Opening the main menu holds messages in the queue, where their order and number can be
 * counted. The device clock moves only when a test advances it, apart from the frame clock that
 * times the polls.
 */
using ParkGuide.Content;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Content;

public class NotificationTests
{
    /// <summary>
    /// The target sets two keys: with a name the flag is true, without one it is false and the name
    /// is empty. The heading goes in unescaped, so a caller can pass a raw JSON escape.
    /// </summary>
    private static string Record(long id, string heading = "H", bool useStart = false, long start = 0, string? target = null) =>
        $$"""{"notificationId":{{id}},"useStartTime":{{(useStart ? "true" : "false")}},"startTime":{{start}},"heading":"{{heading}}","message":"M{{id}}","useNavigationTarget":{{(target != null ? "true" : "false")}},"navigationTargetName":"{{target ?? ""}}"}""";

    private static string File(params string[] records) => $$"""{"notifications":[{{string.Join(",", records)}}]}""";

    /// <summary>Takes what a message asks the screens to show.</summary>
    private sealed class Screens : ParkGuide.Ports.IScreens
    {
        /// <summary>
        /// Holds the last call only, and stays null until a message has been shown.
        /// </summary>
        public (string Header, string Body, string? Target)? Shown;
        public void showPushMessage(string header, string body, string? targetName) => Shown = (header, body, targetName);
        public void closeAllMenus() { }
        public void showNoGpsIcon() { }
        public void hideNoGpsIcon() { }
        public void showNoGpsScreen() { }
        public void showWelcomeScreen() { }
        public void showPlacePreview(SceneObject place, string name, string description, string imageUrl) { }
    }

    [Fact]
    public void Texts_given_or_changed_stay_with_the_message_and_a_way_is_offered_only_when_it_asks_for_one()
    {
        AppStatics.Fresh();
        var given = new Notification(1) { header = "Parade", body = "Now", useNavigation = true, targetName = "Carousel" };
        Assert.Equal(("Parade", "Now", true, "Carousel"), (given.header, given.body, given.useNavigation, given.targetName));
        var records = JsonValue.Parse(File(Record(2, target: "Carousel"))).Array("notifications");
        // The header set here wins over the record's "H", while body and target still come from
        // the record at index 0, whose id is 2.
        var changed = new Notification(2, records, 0) { header = "Moved" };
        Assert.Equal(("Moved", "M2", "Carousel"), (changed.header, changed.body, changed.targetName));

        var screens = new Screens();
        changed.show(screens);
        Assert.Equal(("Moved", "M2", "Carousel"), screens.Shown);
        // useNavigation is left false, so the target name is held back from the screens although
        // it is set.
        var noWay = new Notification(3) { header = "Rain", body = "Shelter", targetName = "Carousel" };
        noWay.show(screens);
        Assert.Equal(("Rain", "Shelter", (string?)null), screens.Shown);
    }

    /// <summary>A loaded park with the map up (no welcome pop-up).</summary>
    private static LoaderRig MapUp(string notifications)
    {
        // The answers are set after the constructor has registered its handlers. That works
        // because the handlers read these fields at each request, and no frame has run yet.
        var rig = new LoaderRig
        {
            ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()),
            NotificationsAnswer = ScriptedAnswer.Ok(notifications),
        };
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Null means that no message is up, since the header text alone could be left over from an
    /// earlier one.
    /// </summary>
    private static string? Shown(LoaderRig rig) =>
        rig.Menu.pushMessageCanvas!.Enabled ? rig.Menu.pushMessageCanvas.GetComponent<PushMessageScreen>()!.headerText!.Text : null;

    [Fact]
    public void The_first_poll_comes_5_s_after_the_load_and_the_next_no_sooner_than_60_s()
    {
        var rig = MapUp(File());
        var loaded = rig.Platform.Clock.Time;
        // With gaps of at least 60 s, polls fall at about 5, 65 and 125 s at the earliest and a
        // fourth not before 185 s, so 131 s must hold exactly three.
        rig.RunFor(131);
        Assert.Equal(3, rig.NotificationRequests.Count);
        Assert.InRange(rig.NotificationRequests[0] - loaded, 5f, 5.05f);
        Assert.InRange(rig.NotificationRequests[1] - rig.NotificationRequests[0], 60f, 65.05f);
        Assert.InRange(rig.NotificationRequests[2] - rig.NotificationRequests[1], 60f, 65.05f);
    }

    [Fact]
    public void A_new_message_is_shown_once_and_its_key_stored_at_once()
    {
        // Both records carry id 7, so the second counts as the same message despite its other
        // heading, and the queue ends empty.
        var rig = MapUp(File(Record(7, "Parade"), Record(7, "Parade again")));
        rig.RunFor(5.1f);
        Assert.Equal("Parade", Shown(rig));
        Assert.Equal(1, rig.Platform.Preferences.GetInt("message_7"));
        Assert.Empty(rig.Menu.popupQueue);
        rig.Menu.closeAllMenus();
        // Longer than the widest gap of 65.05 s, so another poll brings the same records and the
        // stored key has to stop them.
        rig.RunFor(66);
        Assert.Null(Shown(rig));
        Assert.Contains(rig.Log, l => l.StartsWith("notification start time test: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_waiting_behind_the_menu_is_queued_once_and_shown_when_the_menu_closes()
    {
        var rig = MapUp(File(Record(1, "Fireworks")));
        rig.Menu.showMainMenu();
        // The third poll comes by 5.05 + 2 × 65.05 = 135.15 s, so 140 s covers three polls that
        // each return the same record.
        rig.RunFor(140);
        Assert.Equal(3, rig.NotificationRequests.Count);
        Assert.Single(rig.Menu.popupQueue);
        rig.Menu.closeAllMenus();
        Assert.Equal("Fireworks", Shown(rig));
    }

    [Fact]
    public void A_start_time_equal_to_now_waits_for_the_next_poll_after_it()
    {
        // The empty answer is never fetched: the first poll is 5 s away, which leaves time to read
        // the device clock and build a record from it.
        var rig = MapUp("");
        var now = rig.Platform.DeviceClock.UnixSeconds;
        rig.NotificationsAnswer = ScriptedAnswer.Ok(File(Record(3, "Later", useStart: true, start: now)));
        rig.RunFor(5.1f);
        Assert.Null(Shown(rig));
        Assert.Contains($"notification start time test: {now} <=> {now}", rig.Log);
        // The device clock has stood still since the first poll, so one second is enough to put it
        // past the start time. The message still needs the next poll to come up.
        rig.AdvanceDeviceClock(TimeSpan.FromSeconds(1));
        rig.RunFor(65);
        Assert.Equal("Later", Shown(rig));
    }

    [Fact]
    public void Start_times_past_2038_compare_in_64_bits()
    {
        var rig = MapUp("");
        // The device clock moves past the 32-bit range of seconds since 1970.
        rig.AdvanceDeviceClock(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc) - new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        // This is 2208988800, above the 32-bit limit of 2147483647. A start time cut to 32 bits
        // would show as a different number in the log line checked below.
        var now = rig.Platform.DeviceClock.UnixSeconds;
        Assert.True(now > int.MaxValue);
        rig.NotificationsAnswer = ScriptedAnswer.Ok(File(
            Record(5, "Not yet", useStart: true, start: now + 3600),
            Record(6, "Due", useStart: true, start: (long)int.MaxValue + 1)));
        rig.RunFor(5.1f);
        Assert.Equal("Due", Shown(rig));
        Assert.Contains($"notification start time test: {now} <=> {now + 3600}", rig.Log);
        // The key is stored on showing, not on reading, so a message that is not yet due can still
        // come up later.
        Assert.False(rig.Platform.Preferences.HasKey("message_5"));
    }

    [Fact]
    public void A_bad_record_stops_the_processing_and_the_rest_wait_for_the_next_poll()
    {
        // Sound apart from the absent "message" key, at index 2, which is the position the log
        // line names.
        var bad = """{"notificationId":3,"useStartTime":false,"startTime":0,"heading":"Three","useNavigationTarget":false,"navigationTargetName":""}""";
        var rig = MapUp(File(Record(1, "One"), Record(2, "Two"), bad, Record(4, "Four")));
        rig.Menu.showMainMenu();
        rig.RunFor(5.1f);
        Assert.Equal([1L, 2L], rig.Menu.popupQueue.Cast<Notification>().Select(n => n.id));
        Assert.Contains(rig.Log, l => l.Contains("notifications[2].message: missing", StringComparison.Ordinal));

        // Records 1 and 2 are still waiting and must not be queued again, while 3 and 4 join
        // behind them in file order.
        rig.NotificationsAnswer = ScriptedAnswer.Ok(File(Record(1, "One"), Record(2, "Two"), Record(3, "Three"), Record(4, "Four")));
        rig.RunFor(65);
        Assert.Equal([1L, 2L, 3L, 4L], rig.Menu.popupQueue.Cast<Notification>().Select(n => n.id));
    }

    public static TheoryData<string, string> BadTexts => new()
    {
        { "\"heading\":null", "notifications[1].heading: expected a text, found null" },
        { "\"message\":[\"M\"]", "notifications[1].message: expected a text, found an array" },
        { "\"navigationTargetName\":{}", "notifications[1].navigationTargetName: expected a text, found an object" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_record_whose_text_is_not_a_text_is_refused_before_it_waits(string badKey, string problem)
    {
        // Cuts the key with its colon, then swaps the value up to the next comma or closing brace.
        // For example "message":"M2" becomes "message":["M"]. This relies on the sound values
        // holding neither of those two characters.
        var key = badKey[..(badKey.IndexOf(':') + 1)];
        var sound = Record(2, "Two", target: "Carousel");
        var start = sound.IndexOf(key, StringComparison.Ordinal);
        var end = sound.IndexOfAny([',', '}'], start + key.Length);
        var bad = sound[..start] + badKey + sound[end..];
        var rig = MapUp(File(Record(1, "One"), bad, Record(3, "Three")));
        rig.Menu.showMainMenu();
        rig.RunFor(5.1f);
        // Record 3 is sound but stands after the refused one, so it is not queued either.
        Assert.Equal([1L], rig.Menu.popupQueue.Cast<Notification>().Select(n => n.id));
        Assert.Contains(rig.Log, l => l.Contains(problem, StringComparison.Ordinal));
        // What waits is read from its record when it is shown.
        rig.Menu.closeAllMenus();
        Assert.Equal("One", Shown(rig));
        Assert.Equal("M1", rig.Menu.pushMessageCanvas!.GetComponent<PushMessageScreen>()!.messageText!.Text);
    }

    [Fact]
    public void A_long_file_is_worked_through_a_slice_a_frame_in_order_and_each_message_queued_once()
    {
        // The extra 7 makes the last slice a partial one, so an end that does not fall on a slice
        // boundary is covered too.
        const int count = 3 * DataLoader.NotificationsPerFrame + 7;
        // Each message twice over: the second of each is found waiting and dropped.
        var records = Enumerable.Range(1, count).Select(i => Record(i, "M" + i)).ToArray();
        var rig = MapUp(File([.. records, .. records]));
        rig.Menu.showMainMenu();
        rig.RunUntil(() => rig.NotificationRequests.Count == 1);
        var seen = new List<int>();
        // A limit in real time: if the queue stops growing, the loop ends and the count check
        // below fails instead of the test hanging.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (rig.Menu.popupQueue.Count < count && DateTime.UtcNow < giveUp)
        {
            rig.Frames();
            seen.Add(rig.Menu.popupQueue.Count);
        }
        // Never more than one slice of records in a frame, and the whole file in the end.
        Assert.All(seen.Zip(seen.Skip(1), (a, b) => b - a), step => Assert.InRange(step, 0, DataLoader.NotificationsPerFrame));
        Assert.Equal(count, rig.Menu.popupQueue.Count);
        Assert.Equal(Enumerable.Range(1, count).Select(i => (long)i), rig.Menu.popupQueue.Cast<Notification>().Select(n => n.id));
        // The next poll returns the same file while the messages still wait, and must add nothing.
        rig.RunFor(65);
        Assert.Equal(count, rig.Menu.popupQueue.Count);
    }

    public static TheoryData<ScriptedAnswer> BrokenAnswers => new()
    {
        ScriptedAnswer.Failure("HTTP/1.1 500 Internal Server Error", 500),
        ScriptedAnswer.Failure("Request timeout after 5 s"),
        ScriptedAnswer.Ok("{ not json"),
        ScriptedAnswer.Ok("""{"messages":[]}"""),
        ScriptedAnswer.Ok(File(Record(4, "\\ud800Storm"))),
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_poll_changes_nothing_and_polling_goes_on(ScriptedAnswer answer)
    {
        var rig = MapUp("");
        rig.NotificationsAnswer = answer;
        rig.RunFor(5.1f);
        Assert.Null(Shown(rig));
        rig.NotificationsAnswer = ScriptedAnswer.Ok(File(Record(9, "Back")));
        // The good answer is only seen at the next poll, so its message also proves that the
        // failure did not stop the polling.
        rig.RunFor(65);
        Assert.Equal("Back", Shown(rig));
    }

    [Fact]
    public void The_navigation_button_follows_each_message_and_hides_for_an_unknown_target()
    {
        var rig = MapUp(File(Record(1, "To the ride", target: "Carousel"), Record(2, "Nowhere", target: "Ghost"), Record(3, "Plain")));
        rig.RunFor(5.1f);
        var screen = rig.Menu.pushMessageCanvas!.GetComponent<PushMessageScreen>()!;
        Assert.True(screen.navigationButton!.SceneObject.ActiveSelf);
        Assert.Same(rig.Scene.Find("Carousel"), screen.currentNavigationTarget);
        rig.Menu.closeAllMenus();
        Assert.Equal("Nowhere", Shown(rig));
        Assert.False(screen.navigationButton.SceneObject.ActiveSelf);
        // An unknown target hides the button but leaves the previous target in place, so the
        // button's state decides whether a way is offered, not this field.
        Assert.Same(rig.Scene.Find("Carousel"), screen.currentNavigationTarget);
    }

    [Fact]
    public void Equality_is_by_kind_and_id_only()
    {
        // The headers differ on purpose: only the id may count between two notifications.
        Assert.Equal(new Notification(5) { header = "a" }, new Notification(5) { header = "b" });
        Assert.NotEqual(new Notification(5), new Notification(6));
        Assert.False(new Notification(5).Equals(new QueueableWelcomeMessage()));
        Assert.Equal("message_-4", Notification.ShownKey(-4));
    }
}
