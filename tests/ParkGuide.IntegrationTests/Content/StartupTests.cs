/*
 * Drives the app against an embedded park server through what a guest meets: the spinner, the
 * welcome, the map, park messages, a sign-up and a restart. Each test starts its own headless
 * host, waits for the welcome pop-up, then clicks, types or turns the device and reads the outcome
 * from the scene, the log, the preferences or the sign-up store. Frames advance only when a test
 * steps or runs the host, while answers come from a real server, so tests settle the web before
 * asserting on what an answer brought.
 */
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Server.Storage;

namespace ParkGuide.IntegrationTests.Content;

/// <summary>The demo park starting up against the real park server.</summary>
public class StartupTests
{
    /// <summary>
    /// Looks in the present scene, so call it again after a restart instead of keeping the earlier
    /// menu.
    /// </summary>
    private static Menu MenuOf(HeadlessHost host) => host.Scene.FindComponents<Menu>().Single();

    /// <summary>
    /// Waits on the portrait canvas by name, so call it before any turn of the device.
    /// </summary>
    private static void WaitForWelcome(HeadlessHost host) =>
        host.RunUntil(() => host.EnabledCanvases().Contains("welcomeMessageCanvasPortrait"), 30, "the welcome pop-up");

    [Fact]
    public void The_park_settings_are_read_once_a_start_and_the_server_and_the_app_share_that_reading()
    {
        // A park.json broken right after the start has read it: the embedded server and the app
        // go on with that one reading, as a second read would fail the start.
        var park = Directory.CreateTempSubdirectory("parkguide-park-").FullName;
        try
        {
            // The test breaks park.json, so it works on a copy; relative paths are kept, and
            // content/1/parkData.txt lands at the same place under the temporary folder.
            foreach (var file in Directory.GetFiles(RepoPaths.DemoPark, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(park, Path.GetRelativePath(RepoPaths.DemoPark, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var reads = 0;
            using var host = HeadlessHost.Start(new HeadlessOptions
            {
                ParkDir = park,
                SettingsRead = _ =>
                {
                    // Runs when the settings are read: it counts the reading and then spoils the
                    // file, so any further reading would meet invalid JSON.
                    reads++;
                    File.WriteAllText(Path.Combine(park, ParkSettings.FileName), "{ not json");
                },
            });
            WaitForWelcome(host);
            Assert.Equal(1, reads);
            // The park's name is class-level state, so the app's statics are entered before it is
            // read.
            host.App.Statics.Enter();
            Assert.Equal("Tellwharf", Park.PARK_NAME);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its park folder
            // is deleted here.
            Directory.Delete(park, recursive: true);
        }
    }

    [Fact]
    public void The_demo_loads_through_the_spinner_to_the_welcome_once_then_straight_to_the_map()
    {
        using var host = HeadlessHost.Start();
        host.Step();
        Assert.Contains("loadingCanvas", host.EnabledCanvases());
        Assert.Contains(host.Platform.Web.Started, r => r.Url == host.BaseUrl + "/1/parkData.txt");
        WaitForWelcome(host);
        Assert.DoesNotContain("loadingCanvas", host.EnabledCanvases());
        // This stored 1 is what lets the restart below go to the map without a welcome.
        Assert.Equal(1, host.Platform.Preferences.GetInt(DataLoader.WelcomeShownKey));

        // The places carry the park's texts, bound by exact name.
        var wheel = host.Scene.Find("Harbour Wheel")!.GetComponent<Ride>()!;
        Assert.StartsWith("Twelve gondolas", wheel.description, StringComparison.Ordinal);

        host.Click("noButton");
        Assert.Contains("mapOverlayUiCanvas", host.EnabledCanvases());
        host.Click("menuButton");
        Assert.Contains("mainMenuCanvas", host.EnabledCanvases());
        // Only buttons directly under buttonContainer count, and the comparison below checks their
        // order as well as their names.
        var captions = MenuOf(host).mainMenuCanvas!.SceneObject.GetComponentsInChildren<Button>()
            .Where(b => b.SceneObject.Parent?.Name == "buttonContainer").Select(b => b.SceneObject.Name).ToList();
        // The demo switches off show times, shops and the car locator.
        Assert.Equal(["searchButton", "infoButton1", "infoButton2", "foodButton", "gamesButton", "ridesButton", "bathroomButton",
            "firstAidButton", "guestServicesButton", "customUrlButton", "signupButton"], captions);
        Assert.Equal("Opening Hours", host.Scene.Find("infoButton1")!.GetComponent<Button>()!.Caption);

        host.Restart();
        host.RunUntil(() => host.EnabledCanvases().Contains("mapOverlayUiCanvas"), 30, "the map");
        Assert.DoesNotContain(host.EnabledCanvases(), n => n.StartsWith("welcome", StringComparison.Ordinal));
    }

    [Fact]
    public void The_park_data_asked_for_before_the_first_frame_is_the_answer_the_first_load_takes()
    {
        using var host = HeadlessHost.Start();
        var parkData = host.BaseUrl + "/1/parkData.txt";
        // Counts requests started, answered or not, so a duplicate shows at once without waiting
        // for the server.
        int Asked() => host.Platform.Web.Started.Count(r => r.Url == parkData);

        host.App.AskForParkDataAhead();
        Assert.Equal(1, Asked());
        // The first request has not been taken by a load yet; asking again must not start a
        // second.
        host.App.AskForParkDataAhead();
        Assert.Equal(1, Asked());

        WaitForWelcome(host);
        // The load at the first frame took the answer on its way instead of asking again.
        Assert.Equal(1, Asked());
        var wheel = host.Scene.Find("Harbour Wheel")!.GetComponent<Ride>()!;
        Assert.StartsWith("Twelve gondolas", wheel.description, StringComparison.Ordinal);
        // Once frames run, it is the loader's own business.
        host.App.AskForParkDataAhead();
        Assert.Equal(1, Asked());
    }

    [Fact]
    public void Park_messages_wait_behind_the_welcome_come_one_at_a_time_and_only_once()
    {
        using var host = HeadlessHost.Start();
        WaitForWelcome(host);
        // Runs the app past its first poll for messages; settling the web afterwards lets that
        // answer arrive before the queue is read.
        host.RunFor(5.5f);
        host.SettleWeb();
        var menu = MenuOf(host);
        // The third message waits for its start time in 2100.
        Assert.Equal([1001L, 1002L], menu.popupQueue.Cast<Notification>().Select(n => n.id));

        // Closing the welcome brings up the first queued message, and closing that one brings up
        // the second. Only the second offers a way to a place, so the navigation button is hidden
        // first and shown later.
        host.Click("noButton");
        var screen = menu.pushMessageCanvas!.GetComponent<PushMessageScreen>()!;
        Assert.Equal("Lighthouse lighting tonight", screen.headerText!.Text);
        Assert.False(screen.navigationButton!.SceneObject.ActiveSelf);
        host.Click("closeButton");
        Assert.Equal("Short queue at the Harbour Wheel", screen.headerText.Text);
        Assert.True(screen.navigationButton.SceneObject.ActiveSelf);
        host.Click("navigationButton");
        Assert.Same(host.Scene.Find("Harbour Wheel"), menu.navigationTarget);
        Assert.Contains("mapOverlayUiCanvas", host.EnabledCanvases());

        host.Restart();
        host.RunUntil(() => host.EnabledCanvases().Contains("mapOverlayUiCanvas"), 30, "the map");
        host.RunFor(5.5f);
        host.SettleWeb();
        Assert.False(MenuOf(host).pushMessageCanvas!.Enabled);
        // The number is the start of 2100 in Unix seconds, the third message's start time.
        Assert.Contains(host.Log, l => l.StartsWith("notification start time test: ", StringComparison.Ordinal) && l.EndsWith(" <=> 4102444800", StringComparison.Ordinal));
    }

    [Fact]
    public void A_park_name_that_wraps_pushes_the_welcome_text_down_instead_of_running_into_it()
    {
        // Familypark's name takes two lines of the portrait card's title.
        using var host = HeadlessHost.Start(new HeadlessOptions { ParkDir = Path.Combine(RepoPaths.Root, "parks", "familypark") });
        WaitForWelcome(host);
        host.Step();
        var title = (Label)host.Scene.Find("welcomeTitle")!.GetComponent<Label>()!;
        var text = host.Scene.Find("welcomeMessageText")!.GetComponent<Label>()!;
        Assert.True(title.Lines.Count >= 2, $"the title took {title.Lines.Count} line(s)");
        // Height the wrapped title really needs: two lines of 40 px would need 80 px, and the
        // check below allows half a pixel for rounding.
        var titleHeight = title.Lines.Count * host.Platform.TextMetrics.LineHeight(title.FontSize);
        Assert.True(title.Rect.Y + titleHeight <= title.Rect.Bottom + 0.5f, $"the title's lines need {titleHeight} px, its area is {title.Rect.H} px");
        Assert.True(title.Rect.Bottom <= text.ClipRect.Y, $"the title ends at {title.Rect.Bottom}, the text starts at {text.ClipRect.Y}");
    }

    [Fact]
    public void A_sign_up_typed_in_reaches_the_server_exactly_as_typed_across_a_turn()
    {
        using var host = HeadlessHost.Start();
        WaitForWelcome(host);
        host.Click("yesButton");
        Assert.Contains("emailCollectionCanvasPortrait", host.EnabledCanvases());
        host.Click("firstNameField");
        // The space, ë, ampersand and quotes all need escaping in a query string; a bare ampersand
        // would end the field early.
        host.Type("Zoë & \"Co\"");
        host.Click("emailField");
        host.Type("zoe+park@example.org");
        // The turn swaps the form's canvas midway, so the name and email typed in portrait must
        // carry over to the landscape form that is submitted.
        host.Turn(ScreenOrientation.LandscapeLeft);
        Assert.Contains("emailCollectionCanvasLandscape", host.EnabledCanvases());
        host.Click("lastNameField");
        host.Type("=50% #1");
        host.Click("customField1");
        // Each å is two bytes in UTF-8 and six characters once escaped, so 150 of them make 900
        // characters of query.
        var town = new string('å', 150);
        host.Type(town);
        host.Click("submitButton");
        // The form closes to the map and thanks the guest at once, without waiting for the answer
        // (while it is on its way, the park's first messages may come up and the thanks fade).
        Assert.Contains("mapOverlayUiCanvas", host.EnabledCanvases());
        Assert.Contains(host.Scene.Ui.DrawList(), d => d.Widget is Label { Text: EmailCollectionScreen.ThanksText });
        host.SettleWeb();
        host.RunFor(4.5f);
        Assert.DoesNotContain(host.Scene.Ui.DrawList(), d => d.Widget is Label { Text: EmailCollectionScreen.ThanksText });

        // Exactly one row must exist, so a sign-up sent twice fails here too. The untouched second
        // custom field is expected as null, not as empty text.
        var signup = Assert.Single(SignupStore.Open(host.SignupDbPath, readOnly: true).ReadAll());
        Assert.Equal(("Zoë & \"Co\"", "=50% #1", "zoe+park@example.org", "1", "android", town, (string?)null),
            (signup.FirstName, signup.LastName, signup.Email, signup.ParkId, signup.Os, signup.Custom1, signup.Custom2));
        Assert.Contains(host.Log, l => l.StartsWith(host.BaseUrl + "/emailSignup?firstName=Zo%c3%ab+%26+%22Co%22&lastName=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON that is not an object, and an
    /// object holding text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"WelcomeMessageAlreadyShown\": \"yes\"}")]
    public void A_corrupt_preferences_file_is_logged_and_rewritten_sound(string content)
    {
        var dataDir = Directory.CreateTempSubdirectory("parkguide-prefs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dataDir, "preferences.json"), content);
            using var host = HeadlessHost.Start(new HeadlessOptions { DataDir = dataDir });
            WaitForWelcome(host);
            // The frame that shows the map leaves the writing to the next one.
            host.Step();
            Assert.Contains(host.Log, l => l.StartsWith("preferences file", StringComparison.Ordinal));
            var text = File.ReadAllText(Path.Combine(dataDir, "preferences.json"));
            // GetInt32 throws on text, so a leftover "yes" would fail here; the file must parse
            // and hold the number 1.
            Assert.Equal(1, System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty(DataLoader.WelcomeShownKey).GetInt32());
        }
        finally { Directory.Delete(dataDir, true); }
    }
}
