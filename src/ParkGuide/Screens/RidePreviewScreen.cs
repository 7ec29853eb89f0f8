using ParkGuide.Content;

namespace ParkGuide.Screens;

/// <summary>The place preview: name, description and picture.</summary>
public sealed class RidePreviewScreen : Component
{
    public Label? nameText;
    public Label? descriptionText;
    public RawImage? previewImage;
    public Texture? placeholderTexture;
    private string imageUrl = "";

    public void setName(string name)
    {
        if (nameText != null) nameText.Text = name;
    }

    public void setDescription(string description)
    {
        if (descriptionText != null) descriptionText.Text = description;
    }

    /// <summary>Asks the image cache for the picture: shown at once when cached, else when it arrives.</summary>
    public void setImage(string url)
    {
        imageUrl = url;
        ImageCache.instance?.fetchImage(url, previewImage);
    }

    public void resetImage()
    {
        if (previewImage != null) previewImage.Texture = placeholderTexture;
    }

    public string getName() => nameText?.Text ?? "";

    public string getDescription() => descriptionText?.Text ?? "";

    public string getImage() => imageUrl;

    /// <summary>Takes over what the other layout shows, as it shows it, and asks again for its picture.</summary>
    public void copyFrom(RidePreviewScreen other)
    {
        setName(other.getName());
        setDescription(other.getDescription());
        setImage(other.imageUrl);
    }
}
