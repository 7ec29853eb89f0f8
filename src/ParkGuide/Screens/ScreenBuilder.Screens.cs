/*
 * Builds the main menu, the welcome pop-up, the info screens, the no-GPS notice and the park
 * message. Each builder makes a canvas, adds the screen's component and stores the controls in its
 * fields; clicks lead to the menu, its path or the screen itself. The menu and info screens are
 * full pages at ScreenOrder, while the others are cards at PopupOrder over a backdrop. The welcome
 * and message cards are sized by FitCard, whose numbers must match the insets placed here.
 */
using ParkGuide.Content;
using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Tracking;

namespace ParkGuide.Screens;

public static partial class ScreenBuilder
{
    // ---- main menu ----

    private static Canvas BuildMainMenu(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "mainMenuCanvas", ScreenOrder);
        var mm = canvas.SceneObject.AddComponent<MainMenu>();
        mm.buttonBackgrounds = looks.ButtonCycle;
        var (page, _) = Page(canvas.SceneObject, menu, looks, Park.PARK_NAME);

        var intro = UiKit.Text(page, "menuIntro", "What would you like to find?", Palette.BodySize, Palette.Ink, bold: true);
        // Tall, the intro is a strip from 80 to 116 above the buttons, which start at 124. Wide,
        // it takes the left 34% and the buttons the rest, so both 0.34 anchors must stay equal.
        UiKit.Adapt(intro.SceneObject,
            [0, 0, 1, 0, Palette.Margin + 4, 80, -Palette.Margin, 116],
            [0, 0, 0.34f, 1, Palette.Margin + 8, 96, -Palette.Margin, -Palette.Margin]);
        intro.VAlign = TextAlign.Start;

        var container = UiKit.Scroll(page, "menuScroll", "buttonContainer", spacing: 10, padding: 2);
        UiKit.Adapt(container.Parent!,
            [0, 0, 1, 1, Palette.Margin, 124, -Palette.Margin, -Palette.Margin],
            [0.34f, 0, 1, 1, 0, 88, -Palette.Margin - 8, -Palette.Margin]);
        mm.buttonContainer = container;

        // Puts the button into the scrolling stack, so the order of the calls below is the order
        // the guest sees.
        Button Add(string name, string caption, Action onClick) =>
            UiKit.Button(container, name, caption, looks.Navy, onClick);
        // Relies on the caption being the button's first child. The menu keeps these labels for
        // the buttons whose wording can change.
        Label TextOf(Button b) => b.SceneObject.Children[0].GetComponent<Label>()!;

        Add("searchButton", "Search the park", menu.showSearchScreen);
        mm.infoButton1 = Add("infoButton1", "Park information", menu.showInfoScreen1);
        mm.infoButton1Text = TextOf(mm.infoButton1);
        mm.infoButton2 = Add("infoButton2", "More information", menu.showInfoScreen2);
        mm.infoButton2Text = TextOf(mm.infoButton2);
        mm.foodButton = Add("foodButton", "Food near me", menu.showFoodItemsList);
        mm.gamesButton = Add("gamesButton", "Games near me", menu.showGameItemsList);
        mm.ridesButton = Add("ridesButton", "Rides near me", menu.showRidesList);
        mm.showsButton = Add("showsButton", "Show times", () => { });
        // Reads menu.path at the click, not while building, so the path may be set later; while it
        // is null, a tap does nothing.
        mm.bathroomButton = Add("bathroomButton", "Nearest restroom", () => menu.path?.showNearestBathroom());
        // Made without Add, which colours its buttons navy, so that first aid stands out in coral.
        mm.firstAidButton = UiKit.Button(container, "firstAidButton", MainMenu.FirstAidLabel, looks.Coral,
            () => menu.path?.showNearestFirstAid());
        mm.retailButton = Add("retailButton", "Nearest shop", menu.showNearestStore);
        mm.guestServicesButton = Add("guestServicesButton", "Guest services", menu.showNearestGuestServices);
        mm.carLocatorButton = Add("carLocatorButton", "Find my car", () => { });
        mm.customUrlButton = Add("customUrlButton", "Park website", mm.openCustomUrlInBrowser);
        mm.customUrlButtonText = TextOf(mm.customUrlButton);
        mm.signupButton = Add("signupButton", "Sign up for park news", menu.showEmailCollectionScreen);
        return canvas;
    }

    // ---- welcome pop-up ----

    private static (Canvas, WelcomeMessageScreen) BuildWelcome(Scene scene, Menu menu, Looks looks, bool landscape)
    {
        var canvas = UiKit.Canvas(scene, landscape ? "welcomeMessageCanvasLandscape" : "welcomeMessageCanvasPortrait",
            PopupOrder, Palette.Backdrop);
        var screen = canvas.SceneObject.AddComponent<WelcomeMessageScreen>();
        var card = UiKit.Panel(canvas.SceneObject, "welcomeCard", Palette.White, 16);
        var title = UiKit.Text(card, "welcomeTitle", "Welcome to " + Park.PARK_NAME, Palette.TitleSize, Palette.Navy, bold: true);
        var textContent = UiKit.Scroll(card, "welcomeScroll", "welcomeContent");
        screen.welcomeMessageText = UiKit.Text(textContent, "welcomeMessageText", "");
        var buttons = UiKit.Group(card, "welcomeButtons");
        var stack = buttons.AddComponent<VerticalStack>();
        stack.Spacing = 12;
        screen.yesButton = UiKit.Button(buttons, "yesButton", "Yes, sign me up", looks.Teal, menu.showEmailCollectionFromWelcome);
        screen.noButton = UiKit.Button(buttons, "noButton", "No, thanks", looks.Navy, menu.closeAllMenus);
        screen.okButton = UiKit.Button(buttons, "okButton", "OK", looks.Teal, menu.closeAllMenus);

        var fit = card.AddComponent<FitCard>();
        fit.text = screen.welcomeMessageText;
        screen.cardFit = fit;
        screen.answersArea = UiKit.Rect(buttons);
        screen.wideCard = landscape;
        if (!landscape)
        {
            // Chrome is the card's height without its text: 84 above it and 168 below, the same
            // insets the text area gets. With 200 of text that makes 452; a short text still gets
            // 360.
            fit.chromePortrait = fit.chromeLandscape = 84 + 168;
            fit.minHeight = 360;
            fit.title = title;
            fit.textArea = UiKit.Rect(textContent.Parent!);
            UiKit.Rect(title.SceneObject).Place(0, 0, 1, 0, 24, 20, -24, 72);
            fit.textArea.Place(0, 0, 1, 1, 24, 84, -24, -168);
            // The answers take 124, from -148 to -24. The text stops at -168, which leaves 20
            // between them.
            UiKit.Rect(buttons).Place(0, 1, 1, 1, 24, -148, -24, -24);
        }
        else
        {
            // Wide: the text on the left, the answers in a column on the right; the card is as
            // tall as its text (the answers' column at least), up to the window's height.
            fit.textShare = 0.62f;
            // The text column's side offsets, 28 left and 12 right, as placed below. At the full
            // 864 width the text has 0.62 × 864 - 40, about 496, to wrap in.
            fit.textInset = 28 + 12;
            fit.sideMargin = 48;
            fit.maxWidth = 864;
            fit.verticalMargin = 32;
            fit.chromePortrait = fit.chromeLandscape = 84 + 24;
            // The answers' column is 124 high (62 either side of the middle) with 48 kept free
            // above and below it: 220 in all.
            fit.minHeight = 124 + 2 * 48;
            UiKit.Rect(title.SceneObject).Place(0, 0, 0.62f, 0, 28, 20, -12, 72);
            UiKit.Rect(textContent.Parent!).Place(0, 0, 0.62f, 1, 28, 84, -12, -24);
            UiKit.Rect(buttons).Place(0.62f, 0.5f, 1, 0.5f, 12, -62, -28, 62);
        }
        return (canvas, screen);
    }

    // ---- info screens ----

    private static (Canvas, InfoScreen) BuildInfo(Scene scene, Menu menu, Looks looks, string name, Label? buttonLabel)
    {
        var canvas = UiKit.Canvas(scene, name, ScreenOrder);
        var screen = canvas.SceneObject.AddComponent<InfoScreen>();
        var (page, title) = Page(canvas.SceneObject, menu, looks, "Park information");
        // The screen is titled like the menu button that opens it.
        screen.titleText = title;
        // May be null. A label taken from the main menu exists only once that menu is built, so
        // the menu has to come first.
        screen.titleSource = buttonLabel;
        var content = UiKit.Scroll(page, "infoScroll", "infoContent", padding: 4);
        UiKit.Adapt(content.Parent!,
            [0, 0, 1, 1, Palette.Margin + 4, 88, -Palette.Margin - 4, -Palette.Margin],
            [0.5f, 0, 0.5f, 1, -320, 88, 320, -Palette.Margin]);
        screen.infoText = UiKit.Text(content, "infoText", "");
        // Only the canvas is switched off; its object stays active.
        canvas.Enabled = false;
        return (canvas, screen);
    }

    // ---- no-GPS screen ----

    private static Canvas BuildNoGps(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "noGpsCanvas", PopupOrder, Palette.Backdrop);
        // NoticeCard builds the whole card and returns its text label, which is all the screen
        // needs to keep.
        canvas.SceneObject.AddComponent<NoGpsScreen>().noGpsText = NoticeCard(canvas, "noGps", 360, "Where are you?", GpsReceiver.NoLocationNote,
            "okButton", "OK", looks.Teal, menu.closeAllMenus);
        return canvas;
    }

    // ---- park message screen ----

    private static Canvas BuildPushMessage(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "pushMessageCanvas", PopupOrder, Palette.Backdrop);
        var screen = canvas.SceneObject.AddComponent<PushMessageScreen>();
        screen.menu = menu;
        var card = UiKit.Panel(canvas.SceneObject, "pushMessageCard", Palette.White, 16);
        var fit = card.AddComponent<FitCard>();
        // Must equal the text area's top and bottom insets below: 96 + 164 = 260 when tall, 96 +
        // 92 = 188 when wide. If they differ, the card no longer fits its message.
        fit.chromePortrait = 96 + 164;
        fit.chromeLandscape = 96 + 92;
        screen.headerText = UiKit.Text(card, "headerText", "", Palette.TitleSize, Palette.Navy, bold: true);
        UiKit.Rect(screen.headerText.SceneObject).Place(0, 0, 1, 0, 24, 20, -24, 84);
        var content = UiKit.Scroll(card, "messageScroll", "messageContent");
        UiKit.Adapt(content.Parent!, [0, 0, 1, 1, 24, 96, -24, -164], [0, 0, 1, 1, 24, 96, -24, -92]);
        screen.messageText = UiKit.Text(content, "messageText", "");
        fit.text = screen.messageText;

        var buttons = UiKit.Group(card, "pushMessageButtons");
        // Tall, the group is 120 high: two buttons of 56 with 8 between. Wide, one row of 56 is
        // enough, which is why the text may reach down to 92 from the bottom instead of 164.
        UiKit.Adapt(buttons, [0, 1, 1, 1, 24, -144, -24, -24], [0, 1, 1, 1, 24, -80, -24, -24]);
        screen.navigationButton = UiKit.Button(buttons, "navigationButton", "Show me the way", looks.Teal,
            screen.navigateToCurrentPushMessageTarget);
        var close = UiKit.Button(buttons, "closeButton", "Close", looks.Navy, menu.closeAllMenus);
        // Tall: the two buttons stacked; wide: side by side.
        UiKit.Adapt(screen.navigationButton.SceneObject, [0, 0, 1, 0, 0, 0, 0, 56], [0, 0, 0.5f, 1, 0, 0, -6, 0]);
        // Pinned to the group's bottom when tall; when wide, it takes the right half, and the
        // offsets of 6 on both buttons make a gap of 12.
        UiKit.Adapt(close.SceneObject, [0, 1, 1, 1, 0, -56, 0, 0], [0.5f, 0, 1, 1, 6, 0, 0, 0]);
        canvas.Enabled = false;
        return canvas;
    }
}
