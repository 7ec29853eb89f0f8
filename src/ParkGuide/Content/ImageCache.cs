namespace ParkGuide.Content;

/// <summary>Pictures downloaded once and kept on disk under "/parkImages" in the cache folder.</summary>
public sealed class ImageCache : Component
{
    public static ImageCache? instance;

    public void fetchImage(string? url, RawImage? targetImage) => throw new NotImplementedException();
}
