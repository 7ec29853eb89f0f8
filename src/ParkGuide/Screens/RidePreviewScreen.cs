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
    /// <summary>Under the distance: the ride's live status ("Closed", "Wait: 25 min · Shows: 14:00").</summary>
    public Label? statusText;
    /// <summary>The description's area, which moves down a line while a status shows.</summary>
    public UiRect? descriptionArea;
    /// <summary>How far the description moves down for the status line.</summary>
    public const float StatusLineHeight = 28;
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

    /// <summary>Shows the live status on its own line, or no line at all for "".</summary>
    public void setStatus(string status)
    {
        if (statusText == null) return;
        var shown = statusText.SceneObject.ActiveSelf && statusText.Text.Length > 0;
        statusText.Text = status;
        statusText.SceneObject.SetActive(status.Length > 0);
        if (descriptionArea == null || shown == status.Length > 0) return;
        var move = status.Length > 0 ? StatusLineHeight : -StatusLineHeight;
        descriptionArea.OffsetMin += new Vec2(0, move);
    }

    public string getStatus() => statusText is { SceneObject.ActiveSelf: true } ? statusText.Text : "";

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
        setStatus(other.getStatus());
        setImage(other.imageUrl);
    }
}
