/*
 * Opens the main menu of a freshly started headless host and follows its buttons to the list, the
 * route, the info screen and the sign-up form. A shared helper gets past the welcome pop-up, and
 * each test then checks the enabled canvases or the menu's target. Leaving a screen leads to the
 * map and not to the menu, so the menu has to be reopened between two screens.
 */
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Screens;

/// <summary>The main-menu buttons of the demo park, clicked through the mouse path.</summary>
public class MainMenuActionTests
{
    /// <summary>
    /// The pop-up covers the map at start, so it is declined before the menu button is clicked. The
    /// caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, Menu menu) MenuOpen()
    {
        var host = HeadlessHost.Start();
        host.RunUntil(() => host.EnabledCanvases().Contains("welcomeMessageCanvasPortrait"), 30, "the welcome pop-up");
        host.Click("noButton");
        host.Click("menuButton");
        return (host, host.Scene.FindComponents<Menu>().Single());
    }

    [Fact]
    public void Rides_lists_every_ride_nearest_first_and_a_row_opens_its_preview()
    {
        var (host, menu) = MenuOpen();
        using var _ = host;
        host.Click("ridesButton");
        var list = menu.listViewCanvas!.GetComponent<ListView>()!;
        Assert.Equal("Rides", list.titleText!.Text);
        // The rows are counted after a frame, which gives the list time to build them.
        host.Step();
        var rows = list.buttonContainer!.GetComponentsInChildren<Button>();
        // Buttons are gathered at any depth, so the count matches as long as a row holds a single
        // button.
        Assert.Equal(host.Scene.FindComponents<Ride>().Count, rows.Count);
        var feet = rows.Select(r => int.Parse(r.SceneObject.Children[1].GetComponent<Label>()!.Text.Replace(" ft", ""),
            System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equal to its own sorted copy means ascending; ties are allowed.
        Assert.Equal(feet.Order(), feet);
        // Calls the button directly, so the row need not be scrolled into view.
        rows[0].Click();
        Assert.Contains("ridePreviewCanvasPortrait", host.EnabledCanvases());
        Assert.Equal(rows[0].Caption, menu.getRidePreviewScreen().nameText!.Text);
    }

    [Fact]
    public void Guest_services_routes_to_the_nearest_desk_and_brings_back_the_map()
    {
        var (host, menu) = MenuOpen();
        using var _ = host;
        host.Click("guestServicesButton");
        Assert.NotNull(menu.navigationTarget!.GetComponent<GuestRelations>());
        Assert.Contains("mapOverlayUiCanvas", host.EnabledCanvases());
        Assert.DoesNotContain("mainMenuCanvas", host.EnabledCanvases());
    }

    [Fact]
    public void Info_and_sign_up_buttons_open_their_screens_and_close_returns_to_the_map()
    {
        var (host, _) = MenuOpen();
        using var __ = host;
        host.Click("infoButton1");
        // The exact match also proves that the map overlay is off.
        Assert.Equal(["infoCanvas1"], host.EnabledCanvases());
        host.Click("closeButton");
        host.Click("menuButton");
        host.Click("signupButton");
        Assert.Contains("emailCollectionCanvasPortrait", host.EnabledCanvases());
        // The field needs the focus, or the first Escape would leave the screen at once.
        host.Click("firstNameField");
        host.Type("Ann");
        // Back first ends the typing, then leaves the screen.
        host.Press(Key.Escape);
        Assert.Contains("emailCollectionCanvasPortrait", host.EnabledCanvases());
        Assert.Null(host.Scene.Ui.Focused);
        host.Press(Key.Escape);
        Assert.Equal(["mapOverlayUiCanvas"], host.EnabledCanvases());
    }
}
