/*
 * Drives pointer input through whole scene frames and checks which button actions run and how
 * scroll views move and clip. xUnit makes a new instance for each test, so the bench and _clicks
 * start fresh. A test builds its widgets, runs a frame to lay them out, then feeds one pointer
 * state per frame and reads the clicks, rects or hit tests. UI points count y from the top; the
 * bench flips y for the input, and tests that fill the input themselves flip it by hand.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Ui;

public sealed class InteractionTests : IDisposable
{
    private readonly UiBench _ui = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A button 200×60 at (100, 100) that notes its two actions in order.</summary>
    private Button AddButton(string name = "Ok", SceneObject? parent = null)
    {
        // All anchors are 0, so the offsets are edges measured from the parent's top-left corner:
        // 300 - 100 = 200 wide and 160 - 100 = 60 tall. A null parent means the bench's first
        // canvas.
        var b = _ui.AddButton(name, parent, 0, 0, 0, 0, 100, 100, 300, 160);
        b.onClick.Add(() => _clicks.Add(name + ".first"));
        b.onClick.Add(() => _clicks.Add(name + ".second"));
        return b;
    }

    [Fact]
    public void A_press_and_release_on_a_button_runs_its_actions_in_order()
    {
        var b = AddButton();
        // The pointer is up for one frame first, so the next frame is the one that begins the
        // press.
        _ui.Idle();
        _ui.Pointer(true, 150, 120);
        Assert.True(b.IsPressed);
        Assert.True(_ui.Scene.Ui.PointerCaptured);
        Assert.Empty(_clicks);
        _ui.Pointer(false, 150, 120);
        Assert.Equal(["Ok.first", "Ok.second"], _clicks);
        Assert.False(b.IsPressed);
        Assert.Equal("Ok", b.Caption);
        _ui.Idle();
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void A_first_canvas_made_in_a_running_scene_brings_the_ui_with_it()
    {
        // Nothing asked for the scene's UI: the canvas itself makes it run, as from the first frame.
        using var world = new TestWorld();
        // Three frames pass without a canvas, so UI set up only in the first frame would be
        // missing below.
        world.Frames(3);
        var canvas = world.Scene.CreateObject("Late");
        canvas.AddComponent<Canvas>();
        var ok = world.Scene.CreateObject("Ok", canvas);
        ok.AddComponent<UiRect>().Place(0, 0, 0, 0, 100, 100, 300, 160);
        ok.AddComponent<Image>();
        var clicks = 0;
        ok.AddComponent<Button>().onClick.Add(() => clicks++);

        var input = world.Platform.Input;
        // Input counts y from the bottom: 120 from the top is 960 - 120 = 840.
        var at = new Vec2(150, world.Platform.Screen.Height - 120);
        foreach (var held in new[] { false, true, false })
        {
            input.BeginFrame(held, at);
            world.Scene.Frame(0.02f);
        }
        Assert.Equal(new RectF(100, 100, 200, 60), ok.GetComponent<UiRect>()!.Rect);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_finger_that_lifts_clicks_where_it_was()
    {
        AddButton();
        _ui.Idle();
        var screenH = _ui.World.Platform.Screen.Height;
        // The mouse stays at the bottom-left corner in all three frames, so only the touch can
        // press the button. The last frame has no touch either, so the click has to use the
        // finger's last known position.
        _ui.Input.BeginFrame(false, Vec2.Zero);
        _ui.Input.Touches.Add(new Touch(0, TouchPhase.Began, new Vec2(150, screenH - 120)));
        _ui.Scene.Frame(0.02f);
        _ui.Input.BeginFrame(false, Vec2.Zero);
        _ui.Input.Touches.Add(new Touch(0, TouchPhase.Stationary, new Vec2(150, screenH - 120)));
        _ui.Scene.Frame(0.02f);
        // The finger is gone: no touches at all in this frame, the mouse far away.
        _ui.Input.BeginFrame(false, Vec2.Zero);
        _ui.Scene.Frame(0.02f);
        Assert.Equal(["Ok.first", "Ok.second"], _clicks);
    }

    /// <summary>
    /// Each row gives the press, move and release points. The button covers x 100 to 300 and y 100
    /// to 160, so (150, 120) is on it, while (400, 500) and (150, 300) are off it.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 400, 500, 400, 500)] // moved off and released off
    [InlineData(400, 500, 150, 120, 150, 120)] // pressed off, moved on, released on
    [InlineData(150, 120, 150, 300, 150, 300)] // dragged below
    public void A_press_that_does_not_both_start_and_end_on_the_button_does_not_click(float downX, float downY,
        float moveX, float moveY, float upX, float upY)
    {
        var b = AddButton();
        _ui.Idle();
        _ui.Pointer(true, downX, downY);
        _ui.Pointer(true, moveX, moveY);
        Assert.False(b.IsPressed);
        _ui.Pointer(false, upX, upY);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_press_that_moves_off_and_back_still_clicks()
    {
        var b = AddButton();
        _ui.Idle();
        _ui.Pointer(true, 150, 120);
        _ui.Pointer(true, 150, 400);
        // The press stays bound to the button while IsPressed follows the pointer: false at y 400,
        // true again at (160, 130), where the release counts.
        Assert.False(b.IsPressed);
        _ui.Pointer(true, 160, 130);
        Assert.True(b.IsPressed);
        _ui.Pointer(false, 160, 130);
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void Buttons_that_cannot_be_clicked()
    {
        // Both buttons share one rect, so a single click tries the two at once.
        var off = AddButton("Off");
        off.Interactable = false;
        var hidden = AddButton("Hidden");
        hidden.SceneObject.SetActive(false);
        _ui.Idle();
        _ui.Click(150, 120);
        off.Click();
        Assert.Empty(_clicks);

        // A pop-up canvas above catches the press before the button below it.
        off.Interactable = true;
        var popup = _ui.AddCanvas("Popup", 10);
        // Shade keeps the default anchors 0 to 1 and so fills the popup; its Image is what catches
        // the press.
        _ui.Add("Shade", popup).AddComponent<Image>();
        _ui.Idle();
        _ui.Click(150, 120);
        Assert.Empty(_clicks);
        // Disabling the canvas component is enough to let presses through, though its object stays
        // active. Hidden is still inactive, so only Off's actions run.
        popup.GetComponent<Canvas>()!.Enabled = false;
        _ui.Idle();
        _ui.Click(150, 120);
        Assert.Equal(["Off.first", "Off.second"], _clicks);
    }

    [Fact]
    public void A_click_action_that_hides_its_screen_runs_once_and_the_rest_still_runs()
    {
        var b = AddButton();
        // Inserted at 0, so the screen is already inactive when the two noting actions run.
        b.onClick.Insert(0, () => _ui.Root.SetActive(false));
        _ui.Idle();
        _ui.Click(150, 120);
        Assert.Equal(["Ok.first", "Ok.second"], _clicks);
        _ui.Root.SetActive(true);
        _ui.Idle();
        _ui.Idle();
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void A_click_action_that_throws_is_logged_and_the_frame_goes_on()
    {
        var b = AddButton();
        b.onClick.Insert(0, () => throw new InvalidOperationException("no route to the ride"));
        var probe = _ui.Scene.CreateObject("Probe").AddComponent<Probe>();
        _ui.Idle();
        _ui.Click(150, 120);
        Assert.Contains(_ui.World.Log.Lines, l => l.Contains("no route to the ride"));
        // Idle runs one frame and Click two, a press and a release, which makes 3. The action
        // throws in the release frame, and that frame must still count.
        Assert.Equal(3, probe.Journal.Count(e => e == ".update"));
        Assert.Equal(3, _ui.Scene.FrameCount);
        _ui.Click(150, 120);
        Assert.Equal(2, _ui.World.Log.Lines.Count(l => l.Contains("no route to the ride")));
    }

    /// <summary>
    /// Builds a full-width view over a stack of equally tall rows. With no spacing, row i lies i *
    /// rowHeight below the content's top, and its Image makes it show up in the draw list and in
    /// hit tests.
    /// </summary>
    private (ScrollView View, SceneObject Content, List<SceneObject> Rows) AddScrollList(int rows, float rowHeight)
    {
        var viewObject = _ui.Add("View", null, 0, 0, 1, 0, 0, 100, 0, 500); // 400 tall from y = 100
        var view = viewObject.AddComponent<ScrollView>();
        var content = _ui.Add("Content", viewObject);
        content.AddComponent<VerticalStack>().Spacing = 0;
        view.Content = content;
        var list = new List<SceneObject>();
        for (var i = 0; i < rows; i++)
        {
            var row = _ui.Add($"Row{i}", content);
            row.GetComponent<UiRect>()!.PreferredHeight = rowHeight;
            row.AddComponent<Image>();
            list.Add(row);
        }
        return (view, content, list);
    }

    /// <summary>
    /// Position 1 is the top and 0 the bottom. With 1000 - 400 = 600 of overflow the first row is
    /// at 100 - (1 - position) * 600, so 0.5 gives 100 - 300 = -200.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0f, -500f)]
    [InlineData(0.5f, -200f)]
    public void A_scroll_view_shows_its_content_by_normalized_position(float position, float firstRowY)
    {
        var (view, _, rows) = AddScrollList(20, 50); // 1000 tall in a 400 tall view
        view.verticalNormalizedPosition = position;
        _ui.Idle();
        Assert.Equal(600, view.Overflow);
        Assert.Equal(firstRowY, UiBench.RectOf(rows[0]).Y);
        Assert.Equal(firstRowY + 19 * 50, UiBench.RectOf(rows[19]).Y);
    }

    [Fact]
    public void What_lies_outside_a_scroll_view_is_clipped()
    {
        var (view, _, rows) = AddScrollList(20, 50);
        view.verticalNormalizedPosition = 1 - 25f / 600; // 25 px down: the first row half hidden
        _ui.Idle();
        var drawn = _ui.Scene.Ui.DrawList().Where(d => d.Widget is Image).Select(d => d.Widget.SceneObject.Name).ToList();
        // Row i starts at 75 + 50 * i and the view ends at 500, so row 8 (475 to 525) is the last
        // in sight and row 9, at 525, is left out.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => $"Row{i}"), drawn);
        var firstClip = rows[0].GetComponent<UiRect>()!.ClipRect;
        var lastClip = rows[8].GetComponent<UiRect>()!.ClipRect;
        // Edges cut by the view are exact; those that come from the scroll position carry float
        // error and are rounded.
        Assert.Equal((100f, 125f), (firstClip.Y, MathF.Round(firstClip.Bottom, 3)));
        Assert.Equal((475f, 500f), (MathF.Round(lastClip.Y, 3), lastClip.Bottom));
        // The hidden part of a row cannot be pressed; below the view is nothing.
        Assert.Null(_ui.Scene.Ui.HitTest(new Vec2(10, 510)));
        Assert.Equal("Row0", _ui.Scene.Ui.HitTest(new Vec2(10, 110))?.SceneObject.Name);
        Assert.Null(_ui.Scene.Ui.HitTest(new Vec2(10, 90)));
    }

    [Fact]
    public void A_release_on_the_hidden_part_of_a_row_is_no_click()
    {
        var (view, _, rows) = AddScrollList(20, 50);
        var clicked = 0;
        rows[0].AddComponent<Button>().onClick.Add(() => clicked++);
        view.verticalNormalizedPosition = 1 - 25f / 600; // the first row shows from y = 100 to 125
        _ui.Idle();
        _ui.Pointer(true, 200, 104);
        _ui.Pointer(false, 200, 96); // still on the row, but above the view
        Assert.Equal(0, clicked);
        _ui.Click(200, 110);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Content_shorter_than_its_view_does_not_scroll()
    {
        // The rows take 3 * 50 = 150 of the 400, so the overflow is 0, not -250, and ScrollBy has
        // nothing to move.
        var (view, _, rows) = AddScrollList(3, 50);
        _ui.Idle();
        view.ScrollBy(200);
        _ui.Idle();
        Assert.Equal(0, view.Overflow);
        Assert.Equal(1, view.verticalNormalizedPosition);
        Assert.Equal(100, UiBench.RectOf(rows[0]).Y);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_and_a_drag_is_no_click()
    {
        var (view, _, rows) = AddScrollList(20, 50);
        var clicked = 0;
        var button = rows[2].AddComponent<Button>();
        button.onClick.Add(() => clicked++);
        _ui.Idle();

        // Drag the content up by 120 px: it follows the finger.
        _ui.Pointer(true, 200, 300);
        _ui.Pointer(true, 200, 250);
        _ui.Pointer(true, 200, 180);
        _ui.Pointer(false, 200, 180);
        Assert.Equal(0, clicked);
        _ui.Idle();
        // The two moves of 50 and 70 add up to 120, which takes the first row from 100 to -20.
        Assert.Equal(100 - 120, UiBench.RectOf(rows[0]).Y, 0.01f);

        // One wheel step up shows content further up.
        _ui.Input.BeginFrame(false, new Vec2(200, _ui.World.Platform.Screen.Height - 300));
        _ui.Input.MouseWheel = 1;
        _ui.Scene.Frame(0.02f);
        Assert.Equal(100 - 120 + view.WheelStep, UiBench.RectOf(rows[0]).Y, 0.01f);

        // A short press on a row is a click.
        _ui.Click(200, UiBench.RectOf(rows[2]).Y + 10);
        Assert.Equal(1, clicked);
    }
}
