/*
 * Polls the platform's input once per frame and passes what it recognises to three subscriber
 * lists. Update first settles whether the current press belongs to the map, then hands the frame
 * to the touch path or, without touch support, to the mouse path. Both paths measure movement and
 * press length against positions and times remembered from earlier frames, and report through the
 * same lists, so a subscriber need not know the device.
 */
namespace ParkGuide.MapView;

/// <summary>Turns touches (or the mouse) into scrolls, pinches and taps for its subscribers.</summary>
public sealed class GestureDetector : Component
{
    public List<OnScrollDelegate> onScroll = new();
    public List<OnPinchDelegate> onPinch = new();
    public List<onTapDelegate> onTap = new();
    public bool singleTouchDown;
    public Vec2 lastSingleTouchPosition;
    public bool fingerHasMoved;
    /// <summary>
    /// Moment the press began; later moves leave it alone, so it measures how long the press has
    /// lasted.
    /// </summary>
    public float lastSingleTouchTime;
    public const float MAX_TAP_TIME = 0.2f;
    /// <summary>
    /// Gap between two fingers as a fraction of the screen width: 300 apart on a width of 1200
    /// gives 0.25.
    /// </summary>
    public float lastDistance;
    public Vec2 lastBaricenter;
    public float lastPinchTime;
    public const float DEAD_TIME_AFTER_PINCH = 0.2f;
    public bool silenced;

    /// <summary>The scroll-wheel axis per notch of the wheel, as an engine's wheel axis reports it.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    // A press that began on a screen control (or while the map was covered) belongs to the
    // screens, not to the map: it neither pans nor taps until the pointer is up again.
    private bool pressNotForMap;
    private bool pointerWasDown;

    protected override void Start() => silenced = true;

    protected override void Update()
    {
        var input = Platform.Input;
        // Runs before the silenced check so that presses are tracked while silenced too; one begun
        // then stays ignored even if silenced is cleared before the release.
        TrackPressOwner(input);
        if (silenced || pressNotForMap) return;
        if (input.TouchSupported) TouchStep(input);
        else MouseStep(input);
    }

    private void TrackPressOwner(InputState input)
    {
        var down = input.TouchSupported ? input.TouchCount > 0 : input.MouseHeld;
        if (down && !pointerWasDown)
        {
            var at = input.TouchSupported ? input.Touches[0].Position : input.MousePosition;
            // Decided once, on the first frame of the press, so sliding off a control onto the map
            // does not start a pan.
            pressNotForMap = silenced || Scene.Ui.PointerCaptured || Scene.Ui.IsOverUi(at);
        }
        else if (!down && pointerWasDown && pressNotForMap)
        {
            // The release frame still belongs to the control; the map listens again next frame.
            pointerWasDown = false;
            // Leaves pressNotForMap set, so Update returns before a mouse release could count as a
            // tap.
            return;
        }
        if (!down) pressNotForMap = false;
        pointerWasDown = down;
    }

    private void TouchStep(InputState input)
    {
        var now = Platform.Clock.Time;
        switch (input.TouchCount)
        {
            case 0:
                if (!singleTouchDown) return;
                singleTouchDown = false;
                // A touch released after 0.15 s without a move taps; one held 0.25 s does not. No
                // touch is left to ask, so the remembered position is reported.
                if (!fingerHasMoved && now - lastSingleTouchTime < MAX_TAP_TIME && onTap.Count > 0)
                    Tap(lastSingleTouchPosition);
                return;
            case 1:
                SingleTouch(input.Touches[0], now);
                return;
            case 2:
                TwoTouches(input.Touches[0], input.Touches[1], now);
                return;
        }
    }

    private void SingleTouch(Touch touch, float now)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                singleTouchDown = true;
                fingerHasMoved = false;
                lastSingleTouchPosition = touch.Position;
                lastSingleTouchTime = now;
                break;
            case TouchPhase.Moved:
                var delta = touch.Position - lastSingleTouchPosition;
                // Updated even while the dead time below holds scrolling back, so movement made in
                // that time is not delivered later as one jump.
                lastSingleTouchPosition = touch.Position;
                fingerHasMoved = true;
                if (onScroll.Count > 0 && now > lastPinchTime + DEAD_TIME_AFTER_PINCH) Scroll(delta);
                break;
        }
    }

    private void TwoTouches(Touch t1, Touch t2, float now)
    {
        var width = (float)Platform.Screen.Width;
        if (t1.Phase == TouchPhase.Began || t2.Phase == TouchPhase.Began)
        {
            // A new finger only sets the baseline; otherwise the first step would be measured
            // against the previous pinch.
            lastBaricenter = (t1.Position + t2.Position) / 2;
            lastDistance = Vec2.Distance(t1.Position, t2.Position) / width;
            return;
        }
        if (t1.Phase is TouchPhase.Ended or TouchPhase.Canceled || t2.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // Starts the dead time, in which the finger still down does not scroll.
            lastPinchTime = now;
            return;
        }
        var distance = Vec2.Distance(t1.Position, t2.Position) / width;
        if (onPinch.Count > 0) Pinch(distance - lastDistance);
        lastDistance = distance;
        var baricenter = (t1.Position + t2.Position) / 2;
        if (onScroll.Count > 0) Scroll(baricenter - lastBaricenter);
        lastBaricenter = baricenter;
    }

    /// <summary>The desktop's way in: a left-button drag scrolls, a short click taps, the wheel zooms.</summary>
    private void MouseStep(InputState input)
    {
        var now = Platform.Clock.Time;
        if (input.MouseWentDown)
        {
            // The press frame only records a baseline, so the first drag step is not measured from
            // an older press.
            lastSingleTouchPosition = input.MousePosition;
            lastSingleTouchTime = now;
        }
        else if (input.MouseHeld)
        {
            var delta = input.MousePosition - lastSingleTouchPosition;
            lastSingleTouchPosition = input.MousePosition;
            if (onScroll.Count > 0) Scroll(delta);
        }
        if (input.MouseWentUp && now - lastSingleTouchTime < MAX_TAP_TIME && onTap.Count > 0)
            Tap(input.MousePosition);
        // Puts the wheel on the pinch scale: two notches give 0.2, like fingers spreading by a
        // fifth of the screen width.
        var wheel = input.MouseWheel * WheelAxisPerNotch;
        if (wheel != 0 && onPinch.Count > 0) Pinch(wheel);
    }

    private void Scroll(Vec2 delta)
    {
        // Iterates over a copy, because a subscriber that changes the list during the call would
        // otherwise make the loop throw.
        foreach (var s in onScroll.ToArray()) s(delta);
    }

    private void Pinch(float delta)
    {
        foreach (var s in onPinch.ToArray()) s(delta);
    }

    private void Tap(Vec2 position)
    {
        foreach (var s in onTap.ToArray()) s(position);
    }
}
