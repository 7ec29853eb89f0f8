/*
 * Runs the park document loader in a test scene with scripted web answers and checks what the
 * canvases, preferences, places and log hold afterwards. Apart from the address test, the tests
 * build a LoaderRig, give it a ParkDataAnswer and step frames, because the request and its result
 * are worked through as frames pass. ParkDocs.Sound is the baseline document; With sets and
 * Without removes one value by its path, so a case differs from it only where it matters. The
 * theory tables pair such an input with the log text or the button it should affect. Config and
 * Park hold static state, so the address test starts from AppStatics.Fresh.
 */
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Content;

public class DataLoaderTests
{
    [Fact]
    public void A_welcome_of_one_5_MB_word_is_shown_cut_and_costs_the_frames_after_it_nothing()
    {
        // 5,242,880 characters without a single space, so the text offers no word boundary to
        // break a line at.
        var word = new string('w', 5 * 1024 * 1024);
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("welcomeMessage", word).ToJsonString()) };
        rig.Frames(3);
        Assert.Contains("welcomeMessageCanvasPortrait", rig.EnabledCanvases());
        var label = rig.Loader.welcomeMessageScreenPortrait!.welcomeMessageText!;
        // Two further frames let the layout of the new text settle, so that its one-time cost
        // stays out of the measurement below.
        rig.Frames(2);
        Assert.EndsWith(Engine.Graphics.TextLimits.Ellipsis, label.Lines[^1]);
        // At least two lines proves that the word was broken; the upper bound means that lines
        // hold ten characters or more on average, not one each.
        Assert.InRange(label.Lines.Count, 2, Engine.Graphics.TextLimits.MaxShownChars / 10);

        // Nothing changes, so nothing is laid out, joined or copied again: each frame allocates
        // far less than one copy of the text.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers the current thread only, so the check relies on the frames being
        // stepped on the test's own thread.
        rig.Frames(10);
        // The budget for all ten frames together is 5,242,880 / 4 = 1,310,720 bytes, while one
        // copy of the word takes 10,485,760 bytes at two bytes a character.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, word.Length / 4);
    }

    [Fact]
    public void A_sound_document_is_applied_and_the_welcome_is_queued_once()
    {
        var rig = new LoaderRig();
        rig.Frames(3);
        // Every request is mapped to 0, so this compares only the count: exactly one request was
        // made.
        Assert.Equal([0f], rig.ParkDataRequests.Select(_ => 0f));
        Assert.Contains("welcomeMessageCanvasPortrait", rig.EnabledCanvases());
        Assert.DoesNotContain("loadingCanvas", rig.EnabledCanvases());
        Assert.Equal(1, rig.Platform.Preferences.GetInt(DataLoader.WelcomeShownKey));
        Assert.Equal(137f, Config.PARK_SCALE);
        var welcome = rig.Loader.welcomeMessageScreenPortrait!;
        Assert.Equal("Welcome to the harbour!", welcome.welcomeMessageText!.Text);
        // Sign-up is on: yes and no stay, OK is gone.
        Assert.False(welcome.okButton!.Exists);
        Assert.True(welcome.yesButton!.Exists && welcome.noButton!.Exists);
        var ride = rig.Scene.Find("Carousel")!.GetComponent<Ride>()!;
        Assert.Equal(("Carousel", "Round", "http://img/c.png"), (ride.rideName, ride.description, ride.imageUrl));
        Assert.Equal(["Soup", "Bread"], rig.Scene.Find("Chowder")!.GetComponent<Restaurant>()!.menuItems);
        Assert.Equal("Opening hours", rig.Loader.infoScreen1!.infoText!.Text);
        Assert.Equal("Town", rig.Loader.emailCollectionScreenPortrait!.customField1Placeholder!.Text);
    }

    /// <summary>
    /// A record is applied to each ride whose name equals its own, case included. Two objects share
    /// the name "Carousel" and both take "Round", while "carousel" keeps its scene text. The
    /// "Ghost" record has neither description nor imageUrl and is still accepted, whereas the same
    /// gap in a record that does match a place refuses the document (see BadDocuments).
    /// </summary>
    [Fact]
    public void Places_bind_by_exact_name_and_every_match_lists_its_picture()
    {
        var rig = new LoaderRig(addPlaces: s =>
        {
            s.CreateObject("Carousel").AddComponent<Ride>().description = "scene text";
            s.CreateObject("carousel").AddComponent<Ride>().description = "scene text";
            s.CreateObject("Carousel").AddComponent<Ride>();
        });
        // A record that matches nothing may lack its content.
        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound()
            .With("rides", System.Text.Json.Nodes.JsonNode.Parse(
                """[{"name":"Carousel","description":"Round","imageUrl":"http://img/c.png"},{"name":"Ghost"}]""")).ToJsonString());
        rig.Frames(2);
        var rides = rig.Scene.FindComponents<Ride>();
        // The values are compared in the order the rides were created, so the untouched one has to
        // sit in the middle.
        Assert.Equal(["Round", "scene text", "Round"], rides.Select(r => r.description));
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("park data rejected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a document and a part of the log line that must name the faulty path. Types
    /// are strict: the string "true" is no bool, and the whole number 137 is no real number. 1e39
    /// lies above the largest float, about 3.4e38. The surrogates are written as JSON escapes, so
    /// the text itself is well formed and the fault shows only once a string is decoded. The last
    /// row puts its bad key into every object, as it replaces each opening brace.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "this is not json", "not a JSON document" },
        { ParkDocs.Sound().Without("welcomeMessage").ToJsonString(), "welcomeMessage: missing" },
        { ParkDocs.Sound().With("features.collectEmails", "true").ToJsonString(), "features.collectEmails: expected a bool" },
        { ParkDocs.Sound().With("scale", 137).ToJsonString(), "scale: expected a real number" },
        { ParkDocs.Sound().Without("rides[0].imageUrl").ToJsonString(), "rides[0].imageUrl: missing" },
        // a scale no float holds, and none at all
        { ParkDocs.Sound().With("scale", 1e39).ToJsonString(), "scale: expected a real number from 0.001 to 1000000, found the number 1E+39" },
        { ParkDocs.Sound().With("scale", 0.0001).ToJsonString(), "scale: expected a real number from 0.001" },
        // a lone surrogate escape, in a value and in a key
        { ParkDocs.Sound().ToJsonString().Replace("\"welcomeMessage\":\"", "\"welcomeMessage\":\"\\ud800"), "welcomeMessage: holds a lone surrogate" },
        { ParkDocs.Sound().ToJsonString().Replace("{", "{\"\\udc00x\": 1, "), "(a key): holds a lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_whole_like_a_failed_request(string text, string logged)
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(text) };
        rig.Frames(3);
        // The rotation is read before and after 0.2 s to show that the spinner keeps turning
        // behind the error message; a stopped animation would leave both values equal.
        var spinner = rig.Loader.loadingSpinner!.LocalRotation;
        rig.RunFor(0.2f);
        Assert.NotEqual(spinner, rig.Loader.loadingSpinner!.LocalRotation);
        Assert.Equal(["loadingCanvas", "loadErrorCanvas"], rig.EnabledCanvases().Where(n => n.StartsWith("load", StringComparison.Ordinal)));
        Assert.Single(rig.Log, l => l.StartsWith("park data rejected: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        Assert.False(rig.Platform.Preferences.HasKey(DataLoader.WelcomeShownKey));
        Assert.Equal(137f, Config.PARK_SCALE);
        // A sound document with sign-up on removes the OK button, so finding it here shows that
        // the switches were not applied either.
        Assert.True(rig.Scene.Find("foodButton") != null && rig.Scene.Find("okButton") != null);
        Assert.Equal("", rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.description);
    }

    /// <summary>
    /// Each row gives the failed answer and the error text its log line must end with. The second
    /// row has no status and no text, so only the clock and the space remain of its line.
    /// </summary>
    public static TheoryData<ScriptedAnswer, string> FailedRequests => new()
    {
        { ScriptedAnswer.Failure("HTTP/1.1 404 Not Found", 404), "HTTP/1.1 404 Not Found" },
        { ScriptedAnswer.Failure("", 0), "" },
    };

    [Theory]
    [MemberData(nameof(FailedRequests))]
    public void A_failed_request_shows_the_error_and_retry_loads_again(ScriptedAnswer answer, string error)
    {
        var rig = new LoaderRig { ParkDataAnswer = answer };
        rig.Frames(3);
        Assert.Contains("loadErrorCanvas", rig.EnabledCanvases());
        // One line: the frame clock in its plain text form, a space and the error text.
        var line = Assert.Single(rig.Log, l => l.EndsWith(" " + error, StringComparison.Ordinal) && l.Length > error.Length + 1);
        // Cuts the error and the space before it off the end: for "HTTP/1.1 404 Not Found" that is
        // 22 + 1 characters, for the empty error just the space. What remains must parse as a
        // number.
        var clock = float.Parse(line[..^(error.Length + 1)], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(clock, 0.001f, rig.Platform.Clock.Time);

        // The answer has to be swapped before the click, since the retry sends a second request
        // and would otherwise fail again.
        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().ToJsonString());
        rig.Find<Button>("retryButton").Click();
        rig.Frames(2);
        Assert.Equal(2, rig.ParkDataRequests.Count);
        Assert.DoesNotContain("loadErrorCanvas", rig.EnabledCanvases());
        // After a successful load the loading canvas is gone from the scene, not merely disabled,
        // and the spinner's coroutine must have ended with it.
        Assert.Null(rig.Scene.Find("loadingCanvas"));
        Assert.False(rig.Loader.IsTaskRunning("animateLoadingSpinnerCo"));
    }

    /// <summary>
    /// TEST_APP picks the form of the address: the server with the park's name as a query, or the
    /// storage host with the park's id as a folder. HOST and S3 differ here, so each result shows
    /// which one was used. The space in the park name is expected unescaped.
    /// </summary>
    [Fact]
    public void The_test_build_asks_the_park_server_by_name()
    {
        AppStatics.Fresh();
        Config.TEST_APP = true;
        Config.HOST = "http://server.test";
        Park.PARK_NAME = "Tell wharf";
        Assert.Equal("http://server.test/getParkData?name=Tell wharf", DataLoader.parkDataUrl());
        Config.TEST_APP = false;
        Config.S3 = "http://s3.test";
        Config.PARK_ID = 1;
        Assert.Equal("http://s3.test/1/parkData.txt", DataLoader.parkDataUrl());
    }

    /// <summary>
    /// Pairs each feature switch with the scene name of the one button it governs.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "useBathroomFinder", "bathroomButton" },
        { "useFoodFinder", "foodButton" },
        { "showGamesButton", "gamesButton" },
        { "listShowTimes", "showsButton" },
        { "useRetailFinder", "retailButton" },
        { "listRidesByGroup", "ridesButton" },
        { "showGuestServicesButton", "guestServicesButton" },
        { "useCarFinder", "carLocatorButton" },
        { "showInfoText1", "infoButton1" },
        { "showInfoText2", "infoButton2" },
        { "showCustomUrlButton", "customUrlButton" },
        { "collectEmails", "signupButton" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_turned_off_removes_exactly_its_button_and_the_colours_close_the_gap(string feature, string button)
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features." + feature, false).ToJsonString()) };
        rig.Frames(2);
        var mm = rig.Loader.mainMenu!;
        var buttons = mm.buttonContainer!.GetComponentsInChildren<Button>();
        Assert.DoesNotContain(buttons, b => b.SceneObject.Name == button);
        // All but the one switched off: the twelve buttons the switches keep or remove, first aid and the search.
        Assert.Equal(13, buttons.Count);
        // Counts only the buttons that take part in the alternation. With buttons A, first aid, B,
        // the expected backgrounds are 0 for A and 1 for B, because first aid is passed over
        // without advancing the index. A removed button must not leave two neighbours with the
        // same colour.
        var index = 0;
        foreach (var b in buttons)
        {
            if (b.Caption == MainMenu.FirstAidLabel)
            {
                Assert.DoesNotContain(b.Background!.Sprite, mm.buttonBackgrounds);
                continue;
            }
            Assert.Same(mm.buttonBackgrounds[index++ % 2], b.Background!.Sprite);
        }
    }

    [Fact]
    public void Sign_up_off_keeps_only_ok_and_the_welcome_comes_once_across_start_ups()
    {
        // Each start-up reads the preferences file anew, as the app does.
        var folder = Directory.CreateTempSubdirectory("parkguide-welcome-").FullName;
        try
        {
            var file = System.IO.Path.Combine(folder, "preferences.json");
            // Without sign-up the document may also lack emailCollectionText; it is still
            // accepted, as the welcome below shows.
            var doc = ParkDocs.Sound().With("features.collectEmails", false).Without("features.emailCollectionText").ToJsonString();
            var first = new LoaderRig(new Preferences(file, new DebugLog())) { ParkDataAnswer = ScriptedAnswer.Ok(doc) };
            first.Frames(3);
            // The buttons are checked on the landscape screen although the portrait canvas is the
            // one showing: both versions have to be set up.
            var welcome = first.Loader.welcomeMessageScreenLandscape!;
            Assert.True(welcome.okButton!.Exists);
            Assert.False(welcome.yesButton!.Exists || welcome.noButton!.Exists);
            Assert.Contains("welcomeMessageCanvasPortrait", first.EnabledCanvases());

            // A new Preferences object shares only the file with the first, so the mark that the
            // welcome was shown must have reached the disk during the first three frames.
            var second = new LoaderRig(new Preferences(file, new DebugLog())) { ParkDataAnswer = ScriptedAnswer.Ok(doc) };
            second.Frames(3);
            Assert.DoesNotContain(second.EnabledCanvases(), n => n.StartsWith("welcome", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_welcome_switch_off_leaves_the_preference_untouched()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()) };
        rig.Frames(3);
        // The key marks the welcome as shown, so it must not be written when the guest has seen
        // none.
        Assert.False(rig.Platform.Preferences.HasKey(DataLoader.WelcomeShownKey));
        Assert.Contains("mapOverlayUiCanvas", rig.EnabledCanvases());
    }
}
