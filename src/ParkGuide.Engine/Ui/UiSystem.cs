/*
 * Places the UI of a scene, decides which widget a pointer meets and drives buttons, text fields
 * and scroll views from the platform's input. Layout walks each visible canvas from the top down
 * and stores the results in the UiRects; DrawList and HitTest only read those stored rectangles,
 * so they are as fresh as the last Layout. HandleInput runs from BeforeSteps and AfterFrame lays
 * out again. A press lives in fields across frames: going down picks the targets, holding may turn
 * it into a scroll drag, and release clicks whatever button is still pressed.
 */
using ParkGuide.Engine.Input;
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// Lays out the enabled canvases, hands pointer and keyboard input to buttons, text fields and
/// scroll views, and lists what is drawn, in drawing order. Pointer input comes from the first
/// touch or else the mouse, through the same path a real click takes.
/// </summary>
public sealed class UiSystem : FrameStage
{
    /// <summary>
    /// In window pixels from where the press began; a pointer moved exactly this far still counts
    /// as a click.
    /// </summary>
    private const float DragThreshold = 10;

    private readonly Scene _scene;
    /// <summary>
    /// Non-null only while release may still click it; a scroll drag that takes over clears it.
    /// </summary>
    private Button? _pressed;
    private ScrollView? _dragging;
    private Vec2 _downAt;
    private Vec2 _lastPointer;
    private bool _dragStarted;
    private bool _wasDown;
    /// <summary>
    /// Set while the last touch report was a live one, so that a touch which vanishes from the list
    /// still yields one release, at _lastTouch.
    /// </summary>
    private bool _touching;
    private Vec2 _lastTouch;

    internal UiSystem(Scene scene) => _scene = scene;

    protected internal override void BeforeSteps() => HandleInput();

    protected internal override void AfterFrame() => Layout();

    /// <summary>The text field being typed into, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>True while the press in progress began on a UI control (the map ignores it).</summary>
    public bool PointerCaptured { get; private set; }

    private ScreenInfo Screen => _scene.Platform.Screen;
    private TextMetrics Metrics => _scene.Platform.TextMetrics;

    /// <summary>Enabled canvases on active objects, bottom first.</summary>
    /// <remarks>The sort is stable: canvases of one sort order keep their hierarchy order.</remarks>
    public List<Canvas> VisibleCanvases() =>
        _scene.FindComponents<Canvas>().Where(c => c.Enabled).OrderBy(c => c.SortOrder).ToList();

    // ---- layout ----

    public void Layout()
    {
        // A canvas gets the whole screen as both rectangle and clip; anchors on its own UiRect are
        // not applied.
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in VisibleCanvases())
        {
            foreach (var f in canvas.SceneObject.GetComponentsInChildren<InputField>()) f.Refresh();
            ApplyRect(canvas.SceneObject, screen, screen);
        }
    }

    private void LayoutObject(SceneObject o, RectF parent, RectF clip)
    {
        var r = o.GetComponent<UiRect>();
        // An object without a UiRect hands its parent's rectangle on to its children.
        var rect = r == null ? parent : Anchored(r, parent);
        ApplyRect(o, rect, clip);
    }

    private static RectF Anchored(UiRect r, RectF p)
    {
        // With a parent at X 100 and 400 wide, anchors 0.5 to 1 and offsets 10 and -20 give x0 =
        // 310 and x1 = 480, so a width of 170.
        var x0 = p.X + p.W * r.AnchorMin.X + r.OffsetMin.X;
        var y0 = p.Y + p.H * r.AnchorMin.Y + r.OffsetMin.Y;
        var x1 = p.X + p.W * r.AnchorMax.X + r.OffsetMax.X;
        var y1 = p.Y + p.H * r.AnchorMax.Y + r.OffsetMax.Y;
        // Edges that cross give a size of zero, not a negative one, and CollectDrawn then leaves
        // the widget out.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void ApplyRect(SceneObject o, RectF rect, RectF clip)
    {
        var r = o.GetComponent<UiRect>();
        // The visible part is passed down as the children's clip, so a child is cut by every
        // ancestor's rectangle, not just by scroll views.
        var visible = rect.Intersect(clip);
        if (r != null)
        {
            r.Rect = rect;
            r.ClipRect = visible;
        }
        var label = o.GetComponent<Label>();
        if (label != null) label.Lines = label.LinesAt(rect.W, Metrics);

        var scroll = o.GetComponent<ScrollView>();
        var content = scroll?.Content;
        if (scroll != null && content != null && content.Parent == o && content.ActiveSelf)
        {
            // A view 300 high over content 800 high has an Overflow of 500; at position 0.5 the
            // content starts 250 above the view's top. Content shorter than the view is stretched
            // to fill it and cannot scroll.
            var height = content.GetComponent<UiRect>()?.MeasureHeight(rect.W, Metrics) ?? rect.H;
            scroll.Overflow = MathF.Max(0, height - rect.H);
            var offset = scroll.Overflow * (1 - scroll.verticalNormalizedPosition);
            ApplyRect(content, new RectF(rect.X, rect.Y - offset, rect.W, MathF.Max(height, rect.H)), visible);
        }

        var stack = o.GetComponent<VerticalStack>();
        if (stack != null)
        {
            // With PaddingTop 10, Spacing 8 and a first child 40 high, the children start 10 and
            // 58 below the stack's top.
            var y = rect.Y + stack.PaddingTop;
            var w = rect.W - stack.PaddingLeft - stack.PaddingRight;
            var stacked = o.Children;
            for (var i = 0; i < stacked.Count; i++)
            {
                var child = stacked[i];
                if (!child.ActiveSelf || child.IsDestroyed || child == content) continue;
                var cr = child.GetComponent<UiRect>();
                // Such a child gets the whole stack rectangle and takes up no room, in step with
                // VerticalStack.ContentHeight, which does not count it either.
                if (cr == null) { LayoutObject(child, rect, visible); continue; }
                var h = cr.MeasureHeight(w, Metrics);
                ApplyRect(child, new RectF(rect.X + stack.PaddingLeft, y, w, h), visible);
                y += h + stack.Spacing;
            }
            // The children are placed by now; the anchor loop below would overwrite their stacked
            // rectangles.
            return;
        }
        // Index loops over the hierarchy's lists: a foreach through their interface allocates per object.
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && child != content)
                LayoutObject(child, rect, visible);
        }
    }

    // ---- what is drawn ----

    /// <summary>The widgets drawn this frame, in drawing order (bottom first), with their canvas.</summary>
    public List<(Canvas Canvas, UiWidget Widget)> DrawList()
    {
        var list = new List<(Canvas, UiWidget)>();
        foreach (var canvas in VisibleCanvases()) CollectDrawn(canvas, canvas.SceneObject, list);
        return list;
    }

    private static void CollectDrawn(Canvas canvas, SceneObject o, List<(Canvas, UiWidget)> into)
    {
        // A parent's widgets are added before its children's, so children draw on top. A widget
        // whose object has no UiRect has an empty ClipRect and is neither drawn nor hit.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiWidget w and not Canvas && w.Enabled && w.ClipRect.W > 0 && w.ClipRect.H > 0)
                into.Add((canvas, w));
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectDrawn(canvas, children[i], into);
    }

    /// <summary>The topmost widget that catches the pointer at a window point (origin top-left).</summary>
    public UiWidget? HitTest(Vec2 topLeftPoint)
    {
        // Walks the drawing order backwards, so the topmost comes first; widgets that do not block
        // let the point through to those below.
        var list = DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i].Widget;
            if (w.BlocksPointer && w.ClipRect.Contains(topLeftPoint)) return w;
        }
        return null;
    }

    /// <summary>Whether a window point with the origin at the bottom-left lies on a UI control.</summary>
    public bool IsOverUi(Vec2 bottomLeftPoint) => HitTest(ToTopLeft(bottomLeftPoint)) != null;

    private Vec2 ToTopLeft(Vec2 p) => new(p.X, Screen.Height - p.Y);

    /// <summary>
    /// The search starts at the object itself, so a press on a part nested inside a button finds
    /// that button.
    /// </summary>
    private static T? FindUp<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    // ---- input ----

    internal void HandleInput()
    {
        var input = _scene.Platform.Input;
        bool down;
        Vec2 pointer;
        if (input.Touches.Count > 0)
        {
            down = input.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            pointer = ToTopLeft(input.Touches[0].Position);
            _touching = down;
            _lastTouch = pointer;
        }
        else if (_touching)
        {
            // The finger lifted without an ended report: it is released where it last was.
            _touching = false;
            down = false;
            pointer = _lastTouch;
        }
        else
        {
            down = input.MouseHeld;
            pointer = ToTopLeft(input.MousePosition);
        }

        var wentDown = down && !_wasDown;
        var wentUp = !down && _wasDown;
        _wasDown = down;

        // Hit tests read ClipRect and ScrollBy reads Overflow, so both are brought up to date
        // before input uses them; frames without such input skip this pass.
        if (wentDown || wentUp || input.MouseWheel != 0 || _dragging != null) Layout();

        if (wentDown) OnPointerDown(pointer);
        else if (down) OnPointerHeld(pointer);
        else if (wentUp) OnPointerUp(pointer);

        // A positive wheel value scrolls back towards the top: one step of 48 pixels over an
        // Overflow of 480 raises the position by 0.1.
        if (input.MouseWheel != 0 && FindUp<ScrollView>(HitTest(pointer)?.SceneObject) is { } sv)
            sv.ScrollBy(-input.MouseWheel * sv.WheelStep);

        HandleKeys(input);
    }

    private void OnPointerDown(Vec2 p)
    {
        var hit = HitTest(p);
        PointerCaptured = hit != null;
        _downAt = _lastPointer = p;
        _dragStarted = false;
        _pressed = FindUp<Button>(hit?.SceneObject);
        // A button that is not interactable still captures the pointer, but is neither shown
        // pressed nor clicked.
        if (_pressed is { Interactable: false }) _pressed = null;
        if (_pressed != null) _pressed.IsPressed = true;
        // A button inside a scroll view sets both targets; OnPointerHeld decides between click and
        // drag by the distance moved.
        _dragging = FindUp<ScrollView>(hit?.SceneObject);

        var field = FindUp<InputField>(hit?.SceneObject);
        // A press anywhere but on an interactable field, empty space included, takes the focus
        // away.
        SetFocus(field is { Interactable: true } ? field : null);
    }

    private void OnPointerHeld(Vec2 p)
    {
        if (_dragging != null)
        {
            if (!_dragStarted && Vec2.Distance(p, _downAt) > DragThreshold)
            {
                _dragStarted = true;
                // Once the drag starts the button is let go for good, so lifting the finger over
                // it does not click.
                if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
            }
            // Y grows downwards here: moving from 200 to 180 scrolls by 20 and shows content
            // further down.
            if (_dragStarted) _dragging.ScrollBy(_lastPointer.Y - p.Y);
        }
        if (_pressed != null) _pressed.IsPressed = _pressed.ClipRect.Contains(p); // only the part that shows counts
        _lastPointer = p;
    }

    private void OnPointerUp(Vec2 p)
    {
        // The press state is cleared before Click runs, so an action that throws leaves no stale
        // press behind.
        var button = _pressed;
        _pressed = null;
        _dragging = null;
        if (button != null)
        {
            button.IsPressed = false;
            // The button may have been destroyed, hidden or moved since the press, and releasing
            // outside its visible part cancels the click.
            if (button.Exists && button.ClipRect.Contains(p) && button.SceneObject.ActiveInHierarchy)
            {
                // A failing action ends this click, not the frame.
                try { button.Click(); }
                catch (Exception e) { _scene.Platform.Log.Write($"click on {button} failed: {e}"); }
            }
        }
        PointerCaptured = false;
    }

    private void SetFocus(InputField? field)
    {
        // The old field is unmarked first, so focusing the same field again leaves it focused.
        if (Focused != null) Focused.IsFocused = false;
        Focused = field;
        if (field != null) field.IsFocused = true;
    }

    private void HandleKeys(InputState input)
    {
        var f = Focused;
        if (f == null) return;
        if (!f.Exists || !f.SceneObject.ActiveInHierarchy || !CanvasOf(f.SceneObject)?.Enabled == true)
        {
            SetFocus(null);
            return;
        }
        // Typed text goes in before Backspace is handled, so both in one frame remove the last
        // character just typed.
        if (input.TypedText.Length > 0) f.text += input.TypedText;
        if (input.KeyPressed(Key.Backspace) && f.text.Length > 0)
        {
            // Remove a whole character, surrogate pairs included.
            var cut = f.text.Length - 1;
            // For "a" followed by a surrogate pair the length is 3, and cut moves from 2 to 1,
            // leaving "a".
            if (cut > 0 && char.IsLowSurrogate(f.text[cut]) && char.IsHighSurrogate(f.text[cut - 1])) cut--;
            f.text = f.text[..cut];
        }
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Escape)) SetFocus(null);
        else if (input.KeyPressed(Key.Tab))
        {
            // The current field stays in the list even if it is no longer interactable, so IndexOf
            // finds it and Tab goes on from its place; after the last of three, (2 + 1) % 3
            // returns to the first.
            var fields = (CanvasOf(f.SceneObject)?.SceneObject.GetComponentsInChildren<InputField>() ?? new List<InputField>())
                .Where(x => x == f || x.Interactable).ToList();
            var i = fields.IndexOf(f);
            if (fields.Count > 0) SetFocus(fields[(i + 1) % fields.Count]);
        }
        f.Refresh();
    }

    private static Canvas? CanvasOf(SceneObject o) => FindUp<Canvas>(o);
}
