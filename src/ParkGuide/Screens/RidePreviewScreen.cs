namespace ParkGuide.Screens;

/// <summary>The place preview: name, description and picture.</summary>
public sealed class RidePreviewScreen : Component
{
    public Label? nameText;
    public Label? descriptionText;
    public RawImage? previewImage;
    public Texture? placeholderTexture;
    private string imageUrl = "";

    public string getImage() => imageUrl;

    public void resetImage() => throw new NotImplementedException();
    public void copyFrom(RidePreviewScreen other) => throw new NotImplementedException();
}
