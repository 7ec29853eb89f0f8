namespace ParkGuide.Screens;

/// <summary>The main menu's buttons, removed, labelled and coloured as the park data says.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The exact label of the button that keeps its own background in the colour pass.</summary>
    public const string FirstAidLabel = "First Aid";

    public Texture[] buttonBackgrounds = [];
    public SceneObject? buttonContainer;
    public Button? infoButton1;
    public Label? infoButton1Text;
    public Button? infoButton2;
    public Label? infoButton2Text;
    public Button? foodButton;
    public Button? bathroomButton;
    public Button? customUrlButton;
    public Label? customUrlButtonText;
    public Button? retailButton;
    public Button? showsButton;
    public Button? ridesButton;
    public Button? gamesButton;
    public Button? guestServicesButton;
    public Button? firstAidButton;
    public Button? carLocatorButton;
    public Button? signupButton;
    private string customUrlButtonUrl = "";

    /// <summary>Tells the guest the address when no browser can open it.</summary>
    public Toast? toast;

    public const float AddressToastSeconds = 10;

    public string getCustomUrl() => customUrlButtonUrl;

    public void setInfo1ButtonName(string name) => SetText(infoButton1Text, name);
    public void setInfo2ButtonName(string name) => SetText(infoButton2Text, name);

    public void setCustomUrlButton(string buttonName, string buttonUrl)
    {
        SetText(customUrlButtonText, buttonName);
        customUrlButtonUrl = buttonUrl;
    }

    public void disableInfoScreen1() => Remove(infoButton1);
    public void disableInfoScreen2() => Remove(infoButton2);
    public void disableCustomUrlButton() => Remove(customUrlButton);
    public void disableFoodButton() => Remove(foodButton);
    public void disableBathroomButton() => Remove(bathroomButton);
    public void disableRetailButton() => Remove(retailButton);
    public void disableShowsButton() => Remove(showsButton);
    public void disableRidesButton() => Remove(ridesButton);
    public void disableGamesButton() => Remove(gamesButton);
    public void disableGuestServicesButton() => Remove(guestServicesButton);
    public void disableCarLocatorButton() => Remove(carLocatorButton);
    public void disableEmailCollectionScreen() => Remove(signupButton);
    public void disableFirstAidButton() => Remove(firstAidButton);

    /// <summary>Gives the remaining buttons the backgrounds of the cycle in scene order; the first-aid button keeps its own.</summary>
    public void assignButtonColors()
    {
        if (buttonContainer == null || buttonBackgrounds.Length == 0) return;
        var index = 0;
        foreach (var button in buttonContainer.GetComponentsInChildren<Button>())
        {
            if (string.Equals(FirstLabel(button), FirstAidLabel, StringComparison.Ordinal)) continue;
            var background = button.Background;
            if (background != null) background.Sprite = buttonBackgrounds[index];
            index = (index + 1) % buttonBackgrounds.Length;
        }
    }

    /// <summary>Opens the park's custom link, exactly as the park data gave it.</summary>
    public void openCustomUrlInBrowser()
    {
        if (!Platform.Browser.Open(customUrlButtonUrl))
            toast?.show("No browser could open it. The address is " + customUrlButtonUrl, AddressToastSeconds);
    }

    private static string FirstLabel(Button b) =>
        b.SceneObject.Children.Count > 0 ? b.SceneObject.Children[0].GetComponent<Label>()?.Text ?? "" : "";

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    // Removed at once, so the colour pass that follows sees only the buttons that remain.
    private void Remove(Button? button)
    {
        if (button != null && button.Exists) Scene.DestroyImmediate(button.SceneObject);
    }
}
