/*
 * Builds the sign-up form, the place preview, the item list and the search screen. Each builder
 * makes a canvas, adds the screen's component to it, gets the header and page from Page, then
 * creates the controls and stores them in the component's fields, which is how the screen reaches
 * them later. Sign-up and preview take a landscape flag, so one call builds one fixed layout; list
 * and search build a single canvas and give UiKit.Adapt a tall and a wide rectangle for each area
 * that changes. List and search also build row templates under an inactive holder.
 */
using ParkGuide.Content;
using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

public static partial class ScreenBuilder
{
    // ---- sign-up ----

    private static (Canvas, EmailCollectionScreen) BuildSignup(Scene scene, Menu menu, Looks looks, bool landscape)
    {
        // One order above the list and search canvases, which use ScreenOrder itself, so the form
        // lies over them.
        var canvas = UiKit.Canvas(scene, landscape ? "emailCollectionCanvasLandscape" : "emailCollectionCanvasPortrait", ScreenOrder + 1);
        var screen = canvas.SceneObject.AddComponent<EmailCollectionScreen>();
        screen.menu = menu;
        var (page, _) = Page(canvas.SceneObject, menu, looks, "Stay in touch");

        // Scroll returns the moving content, not the visible area. Controls are added to the
        // content, while its Parent is what gets placed on the page.
        var fields = UiKit.Scroll(page, "signupScroll", "signupFields", spacing: 14, padding: 2);
        if (!landscape)
        {
            // Place takes four anchors as shares of the parent (left, top, right, bottom), then
            // four offsets from them, with y growing downward. This area therefore starts 88 below
            // the page's top and ends one margin above its bottom.
            UiKit.Rect(fields.Parent!).Place(0, 0, 1, 1, Palette.Margin + 4, 88, -Palette.Margin - 4, -Palette.Margin);
            // Added before the input fields, so the invitation heads the same stack and scrolls
            // away with the form.
            screen.emailCollectionText = UiKit.Text(fields, "emailCollectionText", "");
        }
        else
        {
            // Wide: the invitation on the left, the form on the right.
            var side = UiKit.Scroll(page, "signupTextScroll", "signupTextContent");
            UiKit.Rect(side.Parent!).Place(0, 0, 0.4f, 1, Palette.Margin + 8, 92, -12, -Palette.Margin);
            screen.emailCollectionText = UiKit.Text(side, "emailCollectionText", "");
            // Both columns meet at 40% of the width; the offsets of -12 and 12 leave a gap of 24
            // between them. Move the two 0.4 anchors together.
            UiKit.Rect(fields.Parent!).Place(0.4f, 0, 1, 1, 12, 88, -Palette.Margin - 8, -Palette.Margin);
        }
        screen.firstNameField = UiKit.Field(fields, "firstNameField", "First name");
        screen.lastNameField = UiKit.Field(fields, "lastNameField", "Last name");
        screen.emailField = UiKit.Field(fields, "emailField", "E-mail address (required)");
        // The two custom fields start without a prompt. Their placeholder labels are handed over
        // too, so the screen can word them.
        screen.customField1 = UiKit.Field(fields, "customField1", "");
        screen.customField1Placeholder = screen.customField1.Placeholder;
        screen.customField2 = UiKit.Field(fields, "customField2", "");
        screen.customField2Placeholder = screen.customField2.Placeholder;
        // Bound to this canvas's own screen, so the button submits the fields built beside it and
        // not those of the other orientation.
        UiKit.Button(fields, "submitButton", "Sign up", looks.Coral, screen.submitEmail);
        return (canvas, screen);
    }

    // ---- place preview ----

    private static Canvas BuildPreview(Scene scene, Menu menu, Looks looks, bool landscape)
    {
        var canvas = UiKit.Canvas(scene, landscape ? "ridePreviewCanvasLandscape" : "ridePreviewCanvasPortrait", ScreenOrder + 1);
        var screen = canvas.SceneObject.AddComponent<RidePreviewScreen>();
        screen.placeholderTexture = looks.Placeholder;
        // The header shows the place's name.
        var (page, nameLabel) = Page(canvas.SceneObject, menu, looks, "");
        // Page made this label as the header's title; it is renamed because here it carries the
        // place's name.
        nameLabel.SceneObject.Name = "nameText";
        screen.nameText = nameLabel;

        var picture = UiKit.Panel(page, "pictureFrame", Palette.Navy.WithAlpha(0.08f), 12);
        var raw = scene.CreateObject("previewImage", picture);
        // The inset of 6 on every side leaves the frame's tinted panel visible as a border round
        // the picture.
        UiKit.Rect(raw).Place(0, 0, 1, 1, 6, 6, -6, -6);
        screen.previewImage = raw.AddComponent<RawImage>();
        screen.previewImage.Texture = looks.Placeholder;

        // Over the placeholder, until the picture arrives or is given up.
        screen.pictureStatusText = UiKit.Text(picture, "pictureStatusText", "", Palette.BodySize, Palette.Navy, bold: true,
            align: TextAlign.Center);
        // Aligned to the bottom, 20 above the frame's edge, so the words sit low over the
        // placeholder.
        screen.pictureStatusText.VAlign = TextAlign.End;
        UiKit.Rect(screen.pictureStatusText.SceneObject).Place(0, 0, 1, 1, 16, 16, -16, -20);
        screen.pictureStatusText.Enabled = false;

        screen.distanceText = UiKit.Text(page, "previewDistanceText", "", Palette.BodySize, Palette.Teal, bold: true);
        screen.statusText = UiKit.Text(page, "previewStatusText", "", Palette.BodySize, Palette.Navy, bold: true);
        screen.statusText.Wrap = false;
        // Hidden at first, and the description's position below counts on that: its rectangle
        // overlaps the status line's.
        screen.statusText.SceneObject.SetActive(false);
        var content = UiKit.Scroll(page, "descriptionScroll", "descriptionContent", padding: 2);
        // The visible area rather than the content, so the screen can change how much room the
        // description gets.
        screen.descriptionArea = UiKit.Rect(content.Parent!);
        screen.descriptionText = UiKit.Text(content, "descriptionText", "");
        // The menu's method gets no argument from here, so the destination has to be known to the
        // menu before the button is pressed.
        var navigate = UiKit.Button(page, "navigateButton", "Show me the way", looks.Coral, menu.showPathFromDotToCurrentTarget);

        // Beside Close in the header, when the preview was opened from a list.
        var header = page.FindChild("header")!;
        // The header is looked up by the name Page gives it; if that name changes, this lookup
        // finds nothing and building the preview fails.
        var back = UiKit.Button(header, "backToListButton", "Back to list", looks.Teal, menu.backToList, 48);
        // Counted from the right edge: the margin, 108 for Close and a gap of 10, then this
        // button's own 150. The name's right offset below repeats the sum with 10 more, so a
        // change of width belongs in both.
        UiKit.Rect(back.SceneObject).Place(1, 0.5f, 1, 0.5f, -Palette.Margin - 108 - 10 - 150, -24, -Palette.Margin - 108 - 10, 24);
        back.SceneObject.SetActive(false);
        screen.backToListButton = back;
        // The name gives the buttons room; a long one wraps onto a second line.
        UiKit.Rect(nameLabel.SceneObject).Place(0, 0, 1, 1, Palette.Margin, 0, -Palette.Margin - 108 - 10 - 150 - 10, 0);
        nameLabel.FontSize = Palette.TitleSize - 4;

        if (!landscape)
        {
            // Bands from the top: picture 88 to 388, distance 398 to 426, status 426 to 454. The
            // description starts at 434, 8 below the distance, which fits while the status is
            // hidden; a visible status needs the description moved down by 28 to keep the same
            // gap.
            UiKit.Rect(picture).Place(0, 0, 1, 0, Palette.Margin, 88, -Palette.Margin, 88 + 300);
            UiKit.Rect(screen.distanceText.SceneObject).Place(0, 0, 1, 0, Palette.Margin + 4, 398, -Palette.Margin - 4, 426);
            UiKit.Rect(screen.statusText.SceneObject).Place(0, 0, 1, 0, Palette.Margin + 4, 426, -Palette.Margin - 4, 454);
            UiKit.Rect(content.Parent!).Place(0, 0, 1, 1, Palette.Margin + 4, 434, -Palette.Margin - 4, -96);
            UiKit.Rect(navigate.SceneObject).Place(0, 1, 1, 1, Palette.Margin, -Palette.Margin - 64, -Palette.Margin, -Palette.Margin);
        }
        else
        {
            // Wide: the picture on the left, the distance, description and route button on the right.
            UiKit.Rect(picture).Place(0, 0, 0.45f, 1, Palette.Margin, 88, -8, -Palette.Margin);
            // The same bands without the picture above them: distance 88 to 116, status 116 to
            // 144, description from 124, again 8 below the distance.
            UiKit.Rect(screen.distanceText.SceneObject).Place(0.45f, 0, 1, 0, 14, 88, -Palette.Margin, 116);
            UiKit.Rect(screen.statusText.SceneObject).Place(0.45f, 0, 1, 0, 14, 116, -Palette.Margin, 144);
            UiKit.Rect(content.Parent!).Place(0.45f, 0, 1, 1, 12, 124, -Palette.Margin, -96);
            UiKit.Rect(navigate.SceneObject).Place(0.45f, 1, 1, 1, 12, -Palette.Margin - 64, -Palette.Margin, -Palette.Margin);
        }
        return canvas;
    }

    // ---- item list ----

    private static Canvas BuildList(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "listViewCanvas", ScreenOrder);
        var list = canvas.SceneObject.AddComponent<ListView>();
        list.menu = menu;
        var (page, title) = Page(canvas.SceneObject, menu, looks, "");
        list.titleText = title;
        list.sortButton = UiKit.Button(title.SceneObject.Parent!, "sortButton", "By wait", looks.Teal, () => { }, 48);
        // Leaves the margin, 108 for Close and a gap of 12 free at the right, then takes 156 for
        // itself.
        UiKit.Rect(list.sortButton.SceneObject).Place(1, 0.5f, 1, 0.5f, -Palette.Margin - 108 - 12 - 156, -24, -Palette.Margin - 108 - 12, 24);
        list.sortButton.SceneObject.SetActive(false);
        list.subtitleText = UiKit.Text(page, "subtitleText", "", Palette.BodySize, Palette.Muted, bold: true);
        // The first rectangle is for a tall window, the second for a wide one. Wide, the text is a
        // centred column 672 across, 4 inside each edge of the 680 wide list below it.
        UiKit.Adapt(list.subtitleText.SceneObject,
            [0, 0, 1, 0, Palette.Margin + 4, 80, -Palette.Margin - 4, 106],
            [0.5f, 0, 0.5f, 0, -336, 80, 336, 106]);
        // No spacing, so rows and the thin lines between them touch.
        var container = UiKit.Scroll(page, "listScroll", "buttonContainer", spacing: 0);
        UiKit.Adapt(container.Parent!,
            [0, 0, 1, 1, Palette.Margin, 112, -Palette.Margin, -Palette.Margin],
            [0.5f, 0, 0.5f, 1, -340, 112, 340, -Palette.Margin]);
        list.buttonContainer = container;

        // The templates live under an inactive holder: they are never drawn, their clones are.
        var templates = UiKit.Group(canvas.SceneObject, "listTemplates");
        templates.SetActive(false);
        var row = UiKit.Button(templates, "buttonTemplate", "", looks.Light, () => { }, 60, Palette.Ink);
        // Drops the empty action passed to the factory, so the template carries no click handler.
        row.onClick.Clear();
        row.Background!.CornerRadius = 0;
        // The factory's caption is the button's first child. The labels added below come after it,
        // so index 0 stays the name.
        var nameLabel = row.SceneObject.Children[0].GetComponent<Label>()!;
        nameLabel.HAlign = TextAlign.Start;
        nameLabel.Bold = false;
        // Keeps 110 free at the right: the distance takes 92 of it, from -104 to -12, which leaves
        // a gap of 6 between the two.
        UiKit.Rect(nameLabel.SceneObject).Place(0, 0, 1, 1, 12, 4, -110, -4);
        var distance = UiKit.Text(row.SceneObject, "distanceText", "", Palette.BodySize, Palette.Teal, bold: true, align: TextAlign.End);
        distance.VAlign = TextAlign.Center;
        UiKit.Rect(distance.SceneObject).Place(1, 0, 1, 1, -104, 4, -12, -4);
        // The second line: which restaurant serves the dish.
        var detail = UiKit.Text(row.SceneObject, "detailText", "", 16, Palette.Muted);
        detail.VAlign = TextAlign.Start;
        detail.Wrap = false;
        detail.SceneObject.SetActive(false);
        list.buttonTemplate = row.SceneObject;
        var line = UiKit.Panel(templates, "lineTemplate", Palette.Navy.WithAlpha(0.25f));
        // A preferred height instead of a placed rectangle, because the list's stack decides where
        // each line goes.
        UiKit.Rect(line).PreferredHeight = 2;
        list.lineTemplate = line;
        return canvas;
    }

    /// <summary>The search screen: the field under the header, the count, then the rows nearest on foot first.</summary>
    private static Canvas BuildSearch(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "searchCanvas", ScreenOrder);
        var search = canvas.SceneObject.AddComponent<SearchScreen>();
        search.menu = menu;
        var (page, _) = Page(canvas.SceneObject, menu, looks, "Search");
        var field = UiKit.Field(page, "searchField", "Ride, dish, game or place");
        field.CharacterLimit = 60;
        // The field starts at 84 and the count at 148, so ControlHeight can grow to 64 before the
        // two meet.
        UiKit.Adapt(field.SceneObject,
            [0, 0, 1, 0, Palette.Margin, 84, -Palette.Margin, 84 + Palette.ControlHeight],
            [0.5f, 0, 0.5f, 0, -340, 84, 340, 84 + Palette.ControlHeight]);
        search.searchField = field;
        var summary = UiKit.Text(page, "searchSummary", SearchScreen.TypeToSearch, Palette.BodySize, Palette.Muted, bold: true);
        UiKit.Adapt(summary.SceneObject,
            [0, 0, 1, 0, Palette.Margin + 4, 148, -Palette.Margin - 4, 176],
            [0.5f, 0, 0.5f, 0, -336, 148, 336, 176]);
        search.summaryText = summary;
        var container = UiKit.Scroll(page, "searchScroll", "searchResults", spacing: 2);
        UiKit.Adapt(container.Parent!,
            [0, 0, 1, 1, Palette.Margin, 182, -Palette.Margin, -Palette.Margin],
            [0.5f, 0, 0.5f, 1, -340, 182, 340, -Palette.Margin]);
        search.resultContainer = container;

        var templates = UiKit.Group(canvas.SceneObject, "searchTemplates");
        templates.SetActive(false);
        // Takes its height from ListView, so two-line rows are equally high in both screens.
        var row = UiKit.Button(templates, "searchResult", "", looks.Light, () => { }, ListView.TwoLineRowHeight, Palette.Ink);
        row.onClick.Clear();
        row.Background!.CornerRadius = 0;
        var nameLabel = row.SceneObject.Children[0].GetComponent<Label>()!;
        nameLabel.HAlign = TextAlign.Start;
        nameLabel.Bold = false;
        nameLabel.Wrap = false;
        // The name gets the upper 55% of the row and the detail the rest. Neither wraps, as a
        // second line would run into the other's share.
        UiKit.Rect(nameLabel.SceneObject).Place(0, 0, 1, 0.55f, 12, 4, -12, 0);
        var detail = UiKit.Text(row.SceneObject, "searchResultDetail", "", 16, Palette.Muted);
        detail.Wrap = false;
        UiKit.Rect(detail.SceneObject).Place(0, 0.55f, 1, 1, 12, 0, -12, -6);
        search.rowTemplate = row.SceneObject;
        return canvas;
    }
}
