namespace ParkGuide.Screens;

/// <summary>
/// Places a UI object one way on a tall screen and another way on a wide one, for the screens
/// that exist in one layout only; the placement follows the window's shape every frame.
/// </summary>
public sealed class AdaptiveRect : Component
{
    public float[] portrait = [0, 0, 1, 1, 0, 0, 0, 0];
    public float[] landscape = [0, 0, 1, 1, 0, 0, 0, 0];

    private UiRect? rect;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<UiRect>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (rect == null) return;
        var p = Platform.Screen.IsPortraitShaped ? portrait : landscape;
        rect.Place(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7]);
    }
}
