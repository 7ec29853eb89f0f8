using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Draws the place names of the map on soft pills, as <see cref="WorldLabelLayout"/> placed them.</summary>
public sealed class LabelRenderer
{
    private readonly TextPainter _text;

    public LabelRenderer(TextPainter text) => _text = text;

    /// <param name="drawn">The screens' draw list of this frame.</param>
    public void Draw(Scene scene, Camera camera, IReadOnlyList<(Canvas Canvas, UiWidget Widget)> drawn)
    {
        var labels = scene.FindComponents<WorldLabel>().Where(l => l.Enabled).ToList();
        if (labels.Count == 0) return;
        // Controls that catch the pointer (buttons, panels, fields) hide what is under them.
        var covered = drawn.Where(d => d.Widget.BlocksPointer).Select(d => d.Widget.ClipRect).ToList();
        foreach (var p in WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, _text.Metrics, covered))
        {
            var light = p.Label.Color.Luminance() > 0.5f;
            // Light text on a dark pill, dark text on a light one.
            var pill = light ? new Raylib_cs.Color(18, 42, 58, 200) : new Raylib_cs.Color(255, 255, 255, 215);
            UiRenderer.Rounded(p.Pill, p.Pill.H / 2, pill);
            _text.Line(p.Label.Text, p.TextAt, p.Label.FontSize, true, p.Label.Color.ToRaylib());
        }
    }
}
