namespace ParkGuide.Desktop.Tests;

public sealed class ButtonClicksTests
{
    /// <summary>
    /// Frames of button events as they reach the window ("p" press, "r" release, "f" the window
    /// had the button itself), and the clicks each frame hands on.
    /// </summary>
    [Theory]
    [InlineData("pr", "1")]
    [InlineData("p|r", "0,1")]
    [InlineData("p||r", "0,0,1")]
    [InlineData("r|pr", "0,1")]
    [InlineData("prp|r", "1,1")]
    [InlineData("prpr", "2")]
    [InlineData("p|f|r", "0,0,0")]
    [InlineData("rr|p|rr", "0,0,1")]
    public void Presses_and_releases_pair_into_clicks_across_frames(string frames, string clicks)
    {
        var pairing = new ButtonClicks();
        var handed = frames.Split('|').Select(frame =>
        {
            foreach (var e in frame)
            {
                if (e == 'p') pairing.Press();
                else if (e == 'r') pairing.Release();
                else pairing.Forget();
            }
            return pairing.Take();
        });
        Assert.Equal(clicks, string.Join(",", handed));
    }
}
