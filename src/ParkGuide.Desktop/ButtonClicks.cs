namespace ParkGuide.Desktop;

/// <summary>
/// Pairs the left button's presses and releases, in the order they came, into whole clicks, also
/// across frames: a press seen in one frame and its release in the next make one click, and a
/// release whose press was never seen makes none.
/// </summary>
public sealed class ButtonClicks
{
    private bool _pressed;
    private int _clicks;

    public void Press() => _pressed = true;

    public void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        _clicks++;
    }

    /// <summary>The clicks completed since the last call.</summary>
    public int Take()
    {
        var clicks = _clicks;
        _clicks = 0;
        return clicks;
    }

    /// <summary>Lets go of everything counted, a press waiting for its release too (the window has the button itself).</summary>
    public void Forget()
    {
        _pressed = false;
        _clicks = 0;
    }
}
