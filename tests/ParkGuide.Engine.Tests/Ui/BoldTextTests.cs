/*
 * Checks that bold text is wrapped and measured with its own width, first in TextMetrics.Wrap and
 * then in Label.ContentHeight, whose result must match the bold line count.
 */
namespace ParkGuide.Engine.Tests.Ui;

public sealed class BoldTextTests
{
    /// <summary>Metrics whose bold face is half again as wide, as a real host's may be.</summary>
    private sealed class WideBold : TextMetrics
    {
        public override float MeasureWidth(string text, float fontSize, bool bold) =>
            base.MeasureWidth(text, fontSize) * (bold ? 1.5f : 1f);
    }

    [Fact]
    public void Bold_text_wraps_and_measures_with_the_bold_width()
    {
        var metrics = new WideBold();
        const string text = "Harbour Wheel Lighthouse Pier";
        // One pixel more than the regular width lets the text fit on one line, while bold needs
        // 1.5 times that width and has to wrap.
        var width = metrics.MeasureWidth(text, 20, bold: false) + 1;

        Assert.Single(metrics.Wrap(text, 20, width));
        var bold = metrics.Wrap(text, 20, width, bold: true);
        Assert.True(bold.Count > 1);
        Assert.All(bold, l => Assert.True(metrics.MeasureWidth(l, 20, bold: true) <= width, $"\"{l}\" is too wide in bold"));

        var label = new Label { Text = text, FontSize = 20 };
        var regularHeight = label.ContentHeight(width, metrics);
        // Same label and width as before, so only the switch to bold can make the height grow.
        label.Bold = true;
        Assert.Equal(bold.Count * metrics.LineHeight(20), label.ContentHeight(width, metrics));
        Assert.True(label.ContentHeight(width, metrics) > regularHeight);
    }
}
