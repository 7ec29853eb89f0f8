namespace ParkGuide.Engine.Input;

/// <summary>
/// Input of the current frame, filled by the host before each frame: touches, the mouse
/// (position with the origin at the bottom-left, like touches), the wheel, typed text and keys.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private bool _mouseHeld;
    private bool _mouseWasHeld;

    public List<Touch> Touches { get; } = new();
    public int TouchCount => Touches.Count;
    public bool TouchSupported { get; set; }

    public Vec2 MousePosition { get; set; }
    public float MouseWheel { get; set; }

    /// <summary>The left button is held in this frame.</summary>
    public bool MouseHeld => _mouseHeld;
    /// <summary>The left button went down in this frame.</summary>
    public bool MouseWentDown => _mouseHeld && !_mouseWasHeld;
    /// <summary>The left button went up in this frame.</summary>
    public bool MouseWentUp => !_mouseHeld && _mouseWasHeld;

    /// <summary>Characters typed in this frame.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Whether the primary pointer is held: the left button or a finger.</summary>
    public bool PointerHeld => _mouseHeld || Touches.Count > 0;

    public bool KeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>Starts a new frame of input: the previous button state is kept for edge tests.</summary>
    public void BeginFrame(bool mouseHeld, Vec2 mousePosition)
    {
        _mouseWasHeld = _mouseHeld;
        _mouseHeld = mouseHeld;
        MousePosition = mousePosition;
        MouseWheel = 0;
        TypedText = "";
        _pressed.Clear();
        Touches.Clear();
    }

    public void Press(Key key) => _pressed.Add(key);
}
