/*
 * Drives InputField through simulated clicks and key presses on a UiBench, which each test owns
 * and disposes. AddField builds a field from an image, a placeholder label and a text label. A
 * test then runs a frame with Idle so that the field is laid out, clicks inside its rectangle to
 * focus it, and types. Results are read from the field's text, its labels and the scene's Focused
 * entry, which have to agree with each other.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiBench _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A field 400×56 at (20, top) with a placeholder and a text label.</summary>
    private InputField AddField(string name, float top, string placeholder)
    {
        // All four anchors are zero, so the offsets are plain pixels from the top left corner: top
        // 100 covers y 100 to 156, and a click at (50, 120) lands inside.
        var o = _ui.Add(name, null, 0, 0, 0, 0, 20, top, 420, top + 56);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        var hint = _ui.Add(name + "Placeholder", o);
        field.Placeholder = hint.AddComponent<Label>();
        field.Placeholder.Text = placeholder;
        field.TextLabel = _ui.Add(name + "Text", o).AddComponent<Label>();
        return field;
    }

    private static bool PlaceholderShown(InputField f) => f.Placeholder!.SceneObject.ActiveSelf;

    [Fact]
    public void A_click_focuses_typing_edits_and_the_placeholder_shows_only_while_empty()
    {
        var name = AddField("FirstName", 100, "First name");
        _ui.Idle();
        Assert.True(PlaceholderShown(name));
        Assert.False(name.IsFocused);

        // Nothing has focus yet, so these characters must be dropped and not kept for the field
        // that is focused later.
        _ui.Type("ignored");
        Assert.Equal("", name.text);

        _ui.Click(50, 120);
        Assert.True(name.IsFocused);
        Assert.Same(name, _ui.Scene.Ui.Focused);
        _ui.Type("Zoë");
        _ui.Type(" Ann");
        Assert.Equal("Zoë Ann", name.text);
        Assert.Equal("Zoë Ann", name.TextLabel!.Text);
        Assert.False(PlaceholderShown(name));

        _ui.Type("", Key.Backspace);
        _ui.Type("", Key.Backspace);
        Assert.Equal("Zoë A", name.text);
        // One Backspace for each of the five characters left; the extra press after the loop meets
        // an empty text and must leave it empty.
        foreach (var _ in "Zoë A") _ui.Type("", Key.Backspace);
        _ui.Type("", Key.Backspace);
        Assert.Equal("", name.text);
        Assert.True(PlaceholderShown(name));
    }

    [Fact]
    public void Backspace_removes_a_whole_character_outside_the_basic_plane()
    {
        var field = AddField("Email", 100, "E-mail");
        _ui.Idle();
        _ui.Click(50, 120);
        // The last character is a surrogate pair, two chars in the string, so removing a single
        // char would leave half of it behind.
        _ui.Type("ride🎢");
        _ui.Type("", Key.Backspace);
        Assert.Equal("ride", field.text);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click elsewhere")]
    [InlineData("screen hidden")]
    public void Editing_ends_and_later_typing_goes_nowhere(string how)
    {
        var field = AddField("Email", 100, "E-mail");
        _ui.Idle();
        _ui.Click(50, 120);
        _ui.Type("a@b.c");
        switch (how)
        {
            case "enter": _ui.Type("", Key.Enter); break;
            case "escape": _ui.Type("", Key.Escape); break;
            case "click elsewhere": _ui.Click(500, 900); break;
            // Nothing touches the field itself here; focus must be lost because its canvas is
            // disabled, and the frame lets the UI notice that.
            default: _ui.Root.GetComponent<Canvas>()!.Enabled = false; _ui.Idle(); break;
        }
        _ui.Type("xyz");
        Assert.False(field.IsFocused);
        Assert.Null(_ui.Scene.Ui.Focused);
        Assert.Equal("a@b.c", field.text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_that_takes_text_and_clicks_choose_a_field()
    {
        var first = AddField("First", 100, "First name");
        // Locked comes between the other two in creation order, so Tab from First has to skip it
        // to reach Last.
        AddField("Locked", 300, "Not for typing").Interactable = false;
        var last = AddField("Last", 200, "Last name");
        _ui.Idle();
        _ui.Click(50, 120);
        _ui.Type("Ann", Key.Tab);
        _ui.Type("Lee");
        Assert.Equal(("Ann", "Lee"), (first.text, last.text));
        // Last is the final field, so Tab wraps round to First.
        _ui.Type("", Key.Tab);
        Assert.True(first.IsFocused);
        _ui.Click(50, 220);
        Assert.True(last.IsFocused);
        Assert.False(first.IsFocused);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_a_limit_cuts_the_text()
    {
        var locked = AddField("Locked", 100, "Locked");
        locked.Interactable = false;
        var limited = AddField("Limited", 200, "Up to 5");
        limited.CharacterLimit = 5;
        _ui.Idle();
        _ui.Click(50, 120);
        Assert.False(locked.IsFocused);
        _ui.Click(50, 220);
        // Eight characters arrive in one go and only the first five are kept, so the limit cuts
        // the input instead of refusing all of it.
        _ui.Type("abcdefgh");
        Assert.Equal("abcde", limited.text);

        // Text set by code shows at the next layout, placeholder hidden.
        locked.text = "set by code";
        _ui.Idle();
        Assert.Equal("set by code", locked.TextLabel!.Text);
        Assert.False(PlaceholderShown(locked));
    }
}
