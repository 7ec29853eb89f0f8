using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// A button: a press and release on it runs its click actions in order. Its background is the
/// <see cref="Image"/> on the same object.
/// </summary>
public sealed class Button : UiWidget
{
    public override bool BlocksPointer => true;

    public List<Action> onClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down on it is held over it.</summary>
    public bool IsPressed { get; internal set; }

    public Image? Background => SceneObject.GetComponent<Image>();

    /// <summary>The text of the label on the first child (what a guest reads on it), or "".</summary>
    public string Caption => SceneObject.Children.Count > 0
        ? SceneObject.Children[0].GetComponent<Label>()?.Text ?? ""
        : SceneObject.GetComponent<Label>()?.Text ?? "";

    /// <summary>Runs the click actions (the UI system calls this on a real click).</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var action in onClick.ToArray()) action();
    }

    protected internal override void OnCloned() => onClick = new List<Action>(onClick);
}
