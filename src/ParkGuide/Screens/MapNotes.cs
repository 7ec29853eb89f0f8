namespace ParkGuide.Screens;

/// <summary>
/// The map's one place for one-line notes ("Offline — …", "You seem to be outside the park"):
/// the notes showing stand one under another in the order they were added, a hidden one takes
/// no room. Under the top controls when the window is tall, between the top buttons when wide.
/// The notes stay children of the map's overlay; this only places them, every frame.
/// </summary>
public sealed class MapNotes : Component
{
    public const string OutsideParkText = "You seem to be outside the park";

    public const float NoteHeight = 44;
    public const float Spacing = 8;
    /// <summary>Top of the first note on a tall window: under the menu row and the locate row.</summary>
    public const float TallTop = Palette.Margin + 2 * (Palette.ControlHeight + 12);
    /// <summary>Top of the first note on a wide window, level with the menu button.</summary>
    public const float WideTop = Palette.Margin + 6;
    /// <summary>Half the width of a note on a wide window: it stays between the menu and the reset buttons.</summary>
    public const float WideHalfWidth = 300;

    public readonly List<SceneObject> notes = new();

    /// <summary>Adds a note below the ones already here and places it at once.</summary>
    public void add(SceneObject note)
    {
        UiKit.Rect(note);
        notes.Add(note);
        Arrange();
    }

    protected override void Update() => Arrange();

    private void Arrange()
    {
        var tall = Platform.Screen.IsPortraitShaped;
        var y = tall ? TallTop : WideTop;
        foreach (var note in notes)
        {
            if (!note.ActiveSelf || note.GetComponent<UiRect>() is not { } rect) continue;
            if (tall) rect.Place(0, 0, 1, 0, Palette.Margin, y, -Palette.Margin, y + NoteHeight);
            else rect.Place(0.5f, 0, 0.5f, 0, -WideHalfWidth, y, WideHalfWidth, y + NoteHeight);
            y += NoteHeight + Spacing;
        }
    }
}
