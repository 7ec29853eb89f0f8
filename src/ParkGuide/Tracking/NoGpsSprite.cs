namespace ParkGuide.Tracking;

/// <summary>The no-GPS picture, cycling through its four frames once a second.</summary>
public sealed class NoGpsSprite : Component
{
    public Image? sprite;
    public Texture? frame0;
    public Texture? frame1;
    public Texture? frame2;
    public Texture? frame3;
}
