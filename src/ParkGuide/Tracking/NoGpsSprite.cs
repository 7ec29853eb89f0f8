using System.Collections;

namespace ParkGuide.Tracking;

/// <summary>The no-GPS picture, cycling through its four frames once a second.</summary>
public sealed class NoGpsSprite : Component
{
    public Image? sprite;
    public Texture? frame0;
    public Texture? frame1;
    public Texture? frame2;
    public Texture? frame3;

    protected override void Start() => StartTask("cycleImages");

    /// <summary>Shows the scene's own picture for a second, then frame 0 to 3, a second each, for ever.</summary>
    public IEnumerator cycleImages()
    {
        yield return new WaitForSeconds(1);
        while (true)
        {
            foreach (var frame in new[] { frame0, frame1, frame2, frame3 })
            {
                if (sprite != null) sprite.OverrideSprite = frame;
                yield return new WaitForSeconds(1);
            }
        }
    }
}
