using ParkGuide.Content;

namespace ParkGuide.Screens;

/// <summary>The place preview: name, description and picture.</summary>
public sealed class RidePreviewScreen : Component
{
    public Label? nameText;
    public Label? descriptionText;
    public RawImage? previewImage;
    public Texture? placeholderTexture;
    /// <summary>How far the place is from the guest.</summary>
    public Label? distanceText;
    /// <summary>Over the placeholder: the picture is on its way, or could not be fetched.</summary>
    public Label? pictureStatusText;
    /// <summary>Shown when the preview was opened from a list.</summary>
    public Button? backToListButton;

    public const string LoadingPictureText = "Loading picture…";
    public const string PictureFailedText = "The picture could not be loaded";
    private string imageUrl = "";

    // The picture asked for last travels on this hidden image; when the address is given up
    // (another place, or the preview closed) it is dropped, so a slow download never shows
    // one place's picture on another's preview.
    private RawImage? courier;

    public void setName(string name)
    {
        if (nameText != null) nameText.Text = name;
    }

    public void setDescription(string description)
    {
        if (descriptionText != null) descriptionText.Text = description;
    }

    public void setDistance(string distance)
    {
        if (distanceText != null) distanceText.Text = distance;
    }

    public string getDistance() => distanceText?.Text ?? "";

    /// <summary>Fills the preview with a place's texts and starts its picture.</summary>
    public void fill(string name, string description, string imageUrl)
    {
        setName(name);
        setDescription(description);
        setImage(imageUrl);
    }

    public void setBackToListVisible(bool visible) => backToListButton?.SceneObject.SetActive(visible);

    /// <summary>Asks the image cache for the picture: shown at once when cached, else when it arrives.</summary>
    public void setImage(string url)
    {
        imageUrl = url;
        dropPendingPicture();
        if (ImageCache.instance == null || previewImage == null) return;
        courier = Scene.CreateObject("pictureOnItsWay", SceneObject).AddComponent<RawImage>();
        courier.Enabled = false;
        ImageCache.instance.fetchImage(url, courier);
        deliverPicture();
        showPictureStatus();
    }

    public void resetImage()
    {
        dropPendingPicture();
        if (previewImage != null) previewImage.Texture = placeholderTexture;
        showPictureStatus();
    }

    protected override void Update()
    {
        deliverPicture();
        showPictureStatus();
    }

    /// <summary>While the placeholder shows for an address, says whether the picture is coming or failed.</summary>
    private void showPictureStatus()
    {
        if (pictureStatusText == null) return;
        var waiting = courier != null && imageUrl.Length > 0;
        var text = !waiting ? ""
            : ImageCache.instance?.hasFailed(imageUrl) == true ? PictureFailedText
            : LoadingPictureText;
        if (pictureStatusText.Text != text) pictureStatusText.Text = text;
        pictureStatusText.Enabled = text.Length > 0;
    }

    private void deliverPicture()
    {
        if (courier?.Texture == null || previewImage == null) return;
        previewImage.Texture = courier.Texture;
        dropPendingPicture();
    }

    private void dropPendingPicture()
    {
        if (courier != null) Scene.DestroyImmediate(courier.SceneObject);
        courier = null;
    }

    public string getName() => nameText?.Text ?? "";

    public string getDescription() => descriptionText?.Text ?? "";

    public string getImage() => imageUrl;

    /// <summary>Takes over what the other layout shows, as it shows it, and asks again for its picture.</summary>
    public void copyFrom(RidePreviewScreen other)
    {
        setName(other.getName());
        setDescription(other.getDescription());
        setDistance(other.getDistance());
        setImage(other.imageUrl);
    }
}
