namespace ParkGuide.Screens;

/// <summary>The main menu's buttons, removed, labelled and coloured as the park data says.</summary>
public sealed class MainMenu : Component
{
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

    public string getCustomUrl() => customUrlButtonUrl;
}
