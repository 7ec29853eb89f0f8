using ParkGuide.Screens;

namespace ParkGuide.Content;

/// <summary>The sign-up screen: names, e-mail and up to two custom fields, sent to the park server.</summary>
public sealed class EmailCollectionScreen : Component
{
    public Menu? menu;
    public Label? emailCollectionText;
    public InputField? firstNameField;
    public InputField? lastNameField;
    public InputField? emailField;
    public InputField? customField1;
    public Label? customField1Placeholder;
    public InputField? customField2;
    public Label? customField2Placeholder;

    public void copyFrom(EmailCollectionScreen other) => throw new NotImplementedException();
}
