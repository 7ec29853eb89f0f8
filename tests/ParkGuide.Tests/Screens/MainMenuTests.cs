/*
 * Checks the main menu's button colours, the removal of a button and the custom link. Build makes
 * a menu whose buttons each have an image and a child label; assignButtonColors then hands out the
 * background pictures in child order, judging each button by its label. Nothing here runs a scene
 * frame, so the effects must show as soon as the calls return.
 */
using ParkGuide.Screens;

namespace ParkGuide.Tests.Screens;

public class MainMenuTests
{
    private static (MainMenu menu, List<Button> buttons) Build(string[] labels, int pictures)
    {
        var scene = new Scene(TestPlatform.Create(out _));
        var menu = scene.CreateObject("menu").AddComponent<MainMenu>();
        menu.buttonBackgrounds = Enumerable.Range(0, pictures).Select(i => new Texture(1, 1, name: "bg" + i)).ToArray();
        menu.buttonContainer = scene.CreateObject("buttonContainer", menu.SceneObject);
        // Every button starts with this sprite, so "own" in a result means that the button was
        // left untouched.
        var own = new Texture(1, 1, name: "own");
        var buttons = new List<Button>();
        foreach (var label in labels)
        {
            var o = scene.CreateObject(label + "Button", menu.buttonContainer);
            o.AddComponent<Image>().Sprite = own;
            buttons.Add(o.AddComponent<Button>());
            scene.CreateObject("label", o).AddComponent<Label>().Text = label;
        }
        return (menu, buttons);
    }

    /// <summary>
    /// With two pictures, Food takes bg0, First Aid keeps its own and uses up no picture, Games
    /// takes bg1 and Rides wraps round to bg0. A different case or a trailing space makes the label
    /// an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Food", "First Aid", "Games", "Rides" }, 2, "bg0,own,bg1,bg0")]
    [InlineData(new[] { "first aid", "FIRST AID", "First Aid " }, 2, "bg0,bg1,bg0")]
    [InlineData(new[] { "Food", "Games", "First Aid" }, 1, "bg0,bg0,own")]
    [InlineData(new[] { "A", "B", "C", "D", "E" }, 3, "bg0,bg1,bg2,bg0,bg1")]
    public void Colours_cycle_down_the_buttons_skipping_only_the_exact_first_aid_label(string[] labels, int pictures, string expected)
    {
        var (menu, buttons) = Build(labels, pictures);
        menu.assignButtonColors();
        Assert.Equal(expected, string.Join(",", buttons.Select(b => b.Background!.Sprite!.Name)));
    }

    [Fact]
    public void A_removed_button_is_gone_at_once_and_the_next_takes_its_colour()
    {
        var (menu, buttons) = Build(["Food", "Games", "Rides"], 2);
        menu.foodButton = buttons[0];
        // The button must go before the colours are assigned: Games then takes bg0, which Food
        // would otherwise have used.
        menu.disableFoodButton();
        Assert.True(buttons[0].SceneObject.IsDestroyed);
        menu.assignButtonColors();
        Assert.Equal("bg0,bg1", string.Join(",", buttons.Skip(1).Select(b => b.Background!.Sprite!.Name)));
    }

    [Fact]
    public void The_custom_link_opens_exactly_the_parks_address()
    {
        var (menu, buttons) = Build(["Site"], 2);
        menu.customUrlButton = buttons[0];
        menu.customUrlButtonText = buttons[0].SceneObject.Children[0].GetComponent<Label>();
        // The caption and address have to be set before the link is opened; the address must reach
        // the browser whole, including its query, and only once.
        menu.setCustomUrlButton("Buy Tickets", "https://www.tellwharf.example/tickets?from=app");
        menu.openCustomUrlInBrowser();
        Assert.Equal("Buy Tickets", buttons[0].Caption);
        Assert.Equal(["https://www.tellwharf.example/tickets?from=app"], menu.Platform.Browser.Opened);
    }
}
