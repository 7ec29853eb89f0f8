namespace ParkGuide.Screens;

/// <summary>A short note on the map overlay that goes away by itself (a thank-you after signing up).</summary>
public sealed class Toast : Component
{
    public Label? text;
    public Image? background;
    /// <summary>The toast's own canvas, on only while the note shows.</summary>
    public Canvas? canvas;
    private float hideAt = -1;

    public bool IsShowing => background is { Enabled: true };

    public void show(string message, float seconds = 4)
    {
        if (text != null) text.Text = message;
        SetVisible(true);
        hideAt = Platform.Clock.Time + seconds;
    }

    protected override void Awake() => SetVisible(false);

    protected override void Update()
    {
        if (hideAt >= 0 && Platform.Clock.Time >= hideAt)
        {
            hideAt = -1;
            SetVisible(false);
        }
    }

    private void SetVisible(bool on)
    {
        if (text != null) text.Enabled = on;
        if (background != null) background.Enabled = on;
        if (canvas != null) canvas.Enabled = on;
    }
}
