/*
 * Runs the whole loaded app in a LoaderRig, with scripted park data, and checks how its screens
 * open, close, turn and are laid out. A test chooses the park's features and the window before the
 * first frames, because the screens are built from them during loading. It then clicks, presses
 * keys or calls the Menu, runs more frames so that input and layout take effect, and reads enabled
 * canvases, texts or rectangles. Many tests switch the welcome message off so that they begin on
 * the bare map.
 */
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Screens;
using ParkGuide.Tracking;
using ParkGuide.Tests.Content;

namespace ParkGuide.Tests.Screens;

/// <summary>The built screens' controls and their moves between layouts.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// Changes the window's size along with the orientation, as a real turn does, and runs frames
    /// so that the menu can react. Both upright orientations give 540 × 960, both sideways ones 960
    /// × 540.
    /// </summary>
    private static void Turn(LoaderRig rig, ScreenOrientation o)
    {
        var s = rig.Platform.Screen;
        var portrait = o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        (s.Width, s.Height) = portrait ? (540, 960) : (960, 540);
        s.Orientation = o;
        rig.Frames();
    }

    /// <summary>
    /// The two layouts are separate forms with their own fields, so each change of shape must copy
    /// the texts across. The test types into whichever form is showing and looks for the text in
    /// the other after the turn.
    /// </summary>
    [Fact]
    public void Yes_on_the_welcome_leads_to_sign_up_and_typed_fields_follow_the_turns()
    {
        var rig = new LoaderRig();
        rig.Frames(3);
        rig.Find<Button>("yesButton").Click();
        Assert.Equal(["emailCollectionCanvasPortrait"], rig.EnabledCanvases());

        var portrait = rig.Loader.emailCollectionScreenPortrait!;
        portrait.firstNameField!.text = "Zoë";
        portrait.emailField!.text = "z@example.org";
        portrait.customField2!.text = "42";
        Turn(rig, ScreenOrientation.LandscapeLeft);
        var landscape = rig.Loader.emailCollectionScreenLandscape!;
        Assert.Equal(["emailCollectionCanvasLandscape"], rig.EnabledCanvases());
        // All five fields are compared, so that a text landing in the wrong field, or an empty one
        // being filled, is noticed.
        Assert.Equal(("Zoë", "", "z@example.org", "", "42"),
            (landscape.firstNameField!.text, landscape.lastNameField!.text, landscape.emailField!.text, landscape.customField1!.text, landscape.customField2!.text));

        // Upside down is tall: the portrait form takes the landscape texts back; landscape right
        // is wide again, and the right way up keeps the portrait form where it is.
        landscape.lastNameField.text = "Ng";
        Turn(rig, ScreenOrientation.PortraitUpsideDown);
        Assert.Equal(["emailCollectionCanvasPortrait"], rig.EnabledCanvases());
        Assert.Equal("Ng", portrait.lastNameField!.text);
        portrait.customField1!.text = "x";
        Turn(rig, ScreenOrientation.LandscapeRight);
        Assert.Equal(["emailCollectionCanvasLandscape"], rig.EnabledCanvases());
        Assert.Equal("x", landscape.customField1.text);
        // Both are wide, so this turn must not change the canvas.
        Turn(rig, ScreenOrientation.LandscapeLeft);
        Assert.Equal(["emailCollectionCanvasLandscape"], rig.EnabledCanvases());
    }

    [Theory]
    [InlineData("noButton")]
    [InlineData("okButton")]
    public void No_and_ok_close_the_welcome_onto_the_map(string button)
    {
        // The welcome offers OK only when emails are not collected; otherwise it offers yes and
        // no. Each button therefore needs its own park data.
        var doc = button == "okButton" ? ParkDocs.Sound().With("features.collectEmails", false).ToJsonString() : ParkDocs.Sound().ToJsonString();
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(doc) };
        rig.Frames(3);
        rig.Find<Button>(button).Click();
        Assert.Equal(["mapOverlayUiCanvas"], rig.EnabledCanvases());
        Assert.False(rig.Menu.menuIsDisplaying);
    }

    /// <summary>
    /// Runs once with two answers and once with OK alone, since the card must end below whichever
    /// button comes last. The second check keeps the button from covering the text.
    /// </summary>
    [Theory]
    [InlineData(true, "noButton")]
    [InlineData(false, "okButton")]
    public void The_tall_welcome_card_ends_just_below_its_last_answer(bool signUp, string last)
    {
        var doc = ParkDocs.Sound().With("features.collectEmails", signUp).ToJsonString();
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(doc) };
        rig.Frames(3);
        var card = rig.Scene.Find("welcomeCard")!.GetComponent<UiRect>()!.Rect;
        var answer = rig.Find<Button>(last).SceneObject.GetComponent<UiRect>()!.Rect;
        var text = rig.Scene.Find("welcomeMessageText")!.GetComponent<UiRect>()!.Rect;
        // The card's foot padding, no room kept for answers that are not there.
        Assert.InRange(card.Bottom - answer.Bottom, 20, 28);
        Assert.True(answer.Y >= text.Bottom, $"the answer at {answer} covers the text at {text}");
    }

    [Fact]
    public void Every_close_control_and_escape_return_to_the_map()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()) };
        rig.Frames(3);
        // Pairs each way of opening a screen with the canvas it should switch on in the upright
        // window. The ride preview needs a ride to show, so it is opened through the ride's own
        // display.
        var opens = new (Action open, Canvas canvas)[]
        {
            (rig.Menu.showMainMenu, rig.Menu.mainMenuCanvas!),
            (rig.Menu.showInfoScreen1, rig.Menu.infoCanvas1!),
            (rig.Menu.showInfoScreen2, rig.Menu.infoCanvas2!),
            (rig.Menu.showEmailCollectionScreen, rig.Menu.emailCollectionCanvasPortrait!),
            (rig.Menu.showPushMessageScreen, rig.Menu.pushMessageCanvas!),
            (rig.Menu.showNoGpsScreen, rig.Menu.noGpsCanvas!),
            (rig.Menu.showFoodItemsList, rig.Menu.listViewCanvas!),
            (() => rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.display(rig.Menu), rig.Menu.ridePreviewCanvasPortrait!),
        };
        foreach (var (open, canvas) in opens)
        {
            open();
            Assert.True(canvas.Enabled, canvas.SceneObject.Name);
            // Takes the first button of either name, because some screens are closed by an OK
            // instead of a close control.
            var close = canvas.SceneObject.GetComponentsInChildren<Button>()
                .First(b => b.SceneObject.Name is "closeButton" or "okButton");
            close.Click();
            Assert.False(canvas.Enabled, canvas.SceneObject.Name);
            Assert.True(rig.Menu.mapOverlayUiCanvas!.Enabled);

            // The click has already closed the screen, so it is opened again to give escape
            // something to close. The key is only handled in the frames that follow.
            open();
            rig.Platform.Input.Press(Key.Escape);
            rig.Frames();
            Assert.False(canvas.Enabled, canvas.SceneObject.Name + " on escape");
        }
    }

    [Fact]
    public void The_debug_key_shows_and_hides_the_on_screen_log()
    {
        var rig = new LoaderRig();
        rig.Frames(2);
        // The welcome has to go first, as the log label belongs to the map overlay.
        rig.Find<Button>("noButton").Click();
        MyDebug.log("fix 1");
        var label = rig.Find<Label>(MyDebug.LabelName);
        // The text is gathered even while the label is hidden, one line per call, each ended by a
        // line break.
        Assert.Equal("fix 1\n", label.Text);
        Assert.False(label.Enabled);
        rig.Platform.Input.Press(Menu.DebugLogKey);
        rig.Frames();
        Assert.True(label.Enabled);
        // Being enabled is not enough to be seen, for the canvas may be off; the draw list shows
        // what really reaches the screen.
        Assert.Contains(rig.Scene.Ui.DrawList(), d => d.Widget == label);
        Assert.Same(rig.Menu.mapOverlayUiCanvas!.SceneObject, label.SceneObject.Parent);
        rig.Platform.Input.Press(Menu.DebugLogKey);
        rig.Frames();
        Assert.DoesNotContain(rig.Scene.Ui.DrawList(), d => d.Widget == label);
    }

    /// <summary>
    /// The title must come from the park's button name, not from a fixed text in the screen.
    /// </summary>
    [Fact]
    public void Info_screens_are_titled_like_their_menu_buttons()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("infoButton2Name", "Prices").ToJsonString()) };
        rig.Frames(3);
        rig.Menu.showInfoScreen2();
        rig.Frames();
        var screen = rig.Menu.infoCanvas2!.GetComponent<InfoScreen>()!;
        Assert.Equal(("Prices", "Tickets"), (screen.titleText!.Text, screen.infoText!.Text));
    }

    [Fact]
    public void The_message_card_is_sized_anew_for_each_text_and_window()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()) };
        rig.Frames(3);
        var card = rig.Scene.Find("pushMessageCard")!.GetComponent<UiRect>()!;
        // Closes the message before, shows a new one under its own id and returns the card's
        // rectangle once frames have laid it out.
        RectF Show(long id, string body)
        {
            rig.Menu.closeAllMenus();
            new Notification(id) { header = "Parade", body = body }.show(rig.Menu);
            rig.Frames();
            return card.Rect;
        }

        var small = Show(1, "Now");
        var tall = Show(2, string.Join(" ", Enumerable.Repeat("The parade passes the harbour gate.", 12)));
        Assert.True(tall.H > small.H, $"{tall.H} px for the long text, {small.H} px for the short one");
        // The short text is shown again after the long one: an equal rectangle proves that no
        // height is left over from the message before.
        Assert.Equal(small, Show(3, "Now"));

        // A long text on a wide window: the card fits the window's height and scrolls inside.
        var s = rig.Platform.Screen;
        (s.Width, s.Height) = (960, 540);
        Show(4, string.Join(" ", Enumerable.Repeat("The parade passes the harbour gate.", 40)));
        Assert.True(card.Rect.W > tall.W && card.Rect.Y >= 0 && card.Rect.Y + card.Rect.H <= 540, $"card at {card.Rect}");
    }
}

/// <summary>
/// Covers the sideways welcome card, whose height must follow its text in both directions: small
/// for one line, larger for more, and never beyond the window.
/// </summary>
public class WideWelcomeTests
{
    [Fact]
    public void The_wide_welcome_card_is_as_tall_as_its_text_holds_its_answers_and_stays_inside_the_window()
    {
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()) };
        var s = rig.Platform.Screen;
        (s.Width, s.Height, s.Orientation) = (960, 540, ScreenOrientation.LandscapeLeft);
        rig.Frames(3);
        var canvas = rig.Scene.Find("welcomeMessageCanvasLandscape")!;
        var screen = canvas.GetComponent<WelcomeMessageScreen>()!;
        // The upright layout has a card of the same name, so the search stays under the wide
        // canvas.
        var card = canvas.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == "welcomeCard");
        // The menu is closed before the text is changed and the screen opened anew, and the
        // rectangle is read only after two frames, when the new text has been laid out.
        RectF Show(string text)
        {
            rig.Menu.closeAllMenus();
            screen.setWelcomeMessage(text);
            rig.Menu.showWelcomeScreen();
            rig.Frames(2);
            return card.Rect;
        }

        var small = Show("Welcome aboard!");
        var yes = screen.yesButton!.SceneObject.GetComponent<UiRect>()!.Rect;
        var no = screen.noButton!.SceneObject.GetComponent<UiRect>()!.Rect;
        // A one-line card must stay under 476 px, which rules out one that simply fills the
        // window.
        Assert.True(small.H < 540 - 64, $"a one-line welcome fills {small.H} px");
        // The top of yes and the bottom of no are enough here, as yes stands above no.
        Assert.True(yes.Y >= small.Y && no.Y + no.H <= small.Y + small.H, $"answers at {yes} and {no}, card at {small}");

        var tall = Show(string.Join(" ", Enumerable.Repeat("Tap any ride, restaurant or game on the map for details.", 6)));
        Assert.True(tall.H > small.H, $"{tall.H} px for the long text, {small.H} px for the short one");
        // Sixty repeats are far more than 540 px can hold, so the card has to stop at the window's
        // edges.
        var longest = Show(string.Join(" ", Enumerable.Repeat("Tap any ride, restaurant or game on the map for details.", 60)));
        Assert.True(longest.Y >= 0 && longest.Y + longest.H <= 540, $"card at {longest}");
    }
}

/// <summary>
/// Compares the wide welcome card with two answers against the one with OK alone, each from a
/// freshly loaded park, since the answers depend on its collectEmails feature.
/// </summary>
public class WideWelcomeAnswersTests
{
    /// <summary>The wide card with a one-line welcome, and the rectangle of its last answer.</summary>
    private static (RectF Card, RectF Answer) Shown(bool signUp, string last)
    {
        var doc = ParkDocs.Sound().With("features.collectEmails", signUp).ToJsonString();
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(doc) };
        var s = rig.Platform.Screen;
        (s.Width, s.Height, s.Orientation) = (960, 540, ScreenOrientation.LandscapeLeft);
        rig.Frames(3);
        var canvas = rig.Scene.Find("welcomeMessageCanvasLandscape")!;
        var screen = canvas.GetComponent<WelcomeMessageScreen>()!;
        // The welcome is already up after loading; closing it first makes the short text count
        // from a fresh opening.
        rig.Menu.closeAllMenus();
        screen.setWelcomeMessage("Welcome aboard!");
        rig.Menu.showWelcomeScreen();
        rig.Frames(2);
        var card = canvas.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == "welcomeCard").Rect;
        var answer = canvas.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == last).Rect;
        return (card, answer);
    }

    /// <summary>
    /// The height must shrink when one answer goes, and the gaps above and below OK share the same
    /// limits, so a button pushed to the top or bottom of an oversized card fails.
    /// </summary>
    [Fact]
    public void With_ok_alone_the_wide_card_keeps_no_room_for_two_answers()
    {
        var (twoAnswers, _) = Shown(signUp: true, "noButton");
        var (okAlone, ok) = Shown(signUp: false, "okButton");
        Assert.True(okAlone.H < twoAnswers.H, $"{okAlone.H} px with OK alone, {twoAnswers.H} px with two answers");
        // OK stands in the middle of its column, the card's padding above and below it.
        Assert.InRange(ok.Y - okAlone.Y, 20, 48);
        Assert.InRange(okAlone.Bottom - ok.Bottom, 20, 48);
    }
}

/// <summary>Every screen in both window shapes: controls big enough for a thumb, inside the window, never on top of each other.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Eleven screens in two shapes make 22 cases, so a failure names both the screen and the
    /// shape.
    /// </summary>
    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in new[] { "map", "mainMenu", "welcome", "info1", "info2", "signup", "preview", "push", "noGps", "list", "loadError" })
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Controls_are_large_inside_the_window_and_do_not_overlap(string screen, bool landscape)
    {
        // Without this the welcome would open by itself and lie over the map, which has a case of
        // its own.
        var rig = new LoaderRig { ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound().With("features.showWelcomeMessage", false).ToJsonString()) };
        var s = rig.Platform.Screen;
        (s.Width, s.Height, s.Orientation) = landscape ? (960, 540, ScreenOrientation.LandscapeLeft) : (540, 960, ScreenOrientation.Portrait);
        rig.Frames(3);
        var menu = rig.Menu;
        // The map case opens nothing, as the overlay is already there. The last arm serves
        // "loadError" but also takes any name not listed, so a new entry in Screens needs its own
        // arm here. The push message is given a target so that it is laid out with navigation in
        // use.
        Action open = screen switch
        {
            "map" => () => { },
            "mainMenu" => menu.showMainMenu,
            "welcome" => menu.showWelcomeScreen,
            "info1" => menu.showInfoScreen1,
            "info2" => menu.showInfoScreen2,
            "signup" => menu.showEmailCollectionScreen,
            "preview" => () => rig.Scene.Find("Carousel")!.GetComponent<Ride>()!.display(menu),
            "push" => () => new Notification(1) { header = "Parade", body = "Now", useNavigation = true, targetName = "Carousel" }.show(menu),
            "noGps" => menu.showNoGpsScreen,
            "list" => menu.showGameItemsList,
            _ => menu.showLoadError,
        };
        open();
        rig.Frames(2);

        // The last visible canvas is the one on top; controls of canvases beneath it may well lie
        // under its own and are not compared.
        var top = rig.Scene.Ui.VisibleCanvases()[^1];
        var drawn = rig.Scene.Ui.DrawList().Where(d => d.Canvas == top).Select(d => d.Widget).ToList();
        // The clip test applies to buttons and input fields alike: a control partly scrolled out
        // of view is left out, with half a pixel allowed for rounding.
        var controls = drawn.Where(w => w is Button or InputField && w.ClipRect.H >= w.Rect.H - 0.5f).ToList();
        // With no controls found, the loops below would pass without checking anything.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            Assert.True(c.Rect.H >= 48, $"{c.SceneObject.Name} is {c.Rect.H} px tall");
            Assert.True(c.Rect.X >= 0 && c.Rect.Y >= 0 && c.Rect.X + c.Rect.W <= s.Width && c.Rect.Y + c.Rect.H <= s.Height,
                $"{c.SceneObject.Name} leaves the window");
        }
        // Starting j after i compares each pair once and no control with itself.
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i].Rect, controls[j].Rect);
                // Strict comparisons let controls touch: one ending at y = 48 and another starting
                // there do not overlap, because 48 < 48 is false.
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{controls[i].SceneObject.Name} overlaps {controls[j].SceneObject.Name}");
            }
        Assert.All(drawn.OfType<Label>(), l => Assert.True(l.FontSize >= 16, $"{l.SceneObject.Name} is set in {l.FontSize} px"));
    }
}
