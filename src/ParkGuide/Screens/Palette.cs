namespace ParkGuide.Screens;

/// <summary>The harbour palette every screen uses; text colours meet 4.5:1 on the colours they sit on.</summary>
public static class Palette
{
    public static readonly Color Navy = Color.Hex("#0B3C5D");
    public static readonly Color Teal = Color.Hex("#1D7874");
    public static readonly Color Sand = Color.Hex("#F4E9D8");
    public static readonly Color Coral = Color.Hex("#E4572E");
    /// <summary>Coral deep enough to carry white text.</summary>
    public static readonly Color DeepCoral = Color.Hex("#B23A18");
    public static readonly Color White = Color.White;
    /// <summary>Body text on sand and white.</summary>
    public static readonly Color Ink = Color.Hex("#16232E");
    public static readonly Color Muted = Color.Hex("#4A5A66");
    public static readonly Color Backdrop = new(0.03f, 0.1f, 0.16f, 0.6f);

    public const float BodySize = 18;
    public const float ButtonSize = 20;
    public const float TitleSize = 26;
    public const float ControlHeight = 56;
    public const float Margin = 16;
}
