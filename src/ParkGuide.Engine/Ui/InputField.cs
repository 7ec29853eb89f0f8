using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// A one-line text input. Its background is the <see cref="Image"/> on the same object; the
/// placeholder label shows while the text is empty; the text label shows what was typed.
/// A click focuses it; typing edits it; Enter or a click elsewhere ends the editing.
/// </summary>
public sealed class InputField : UiWidget
{
    public override bool BlocksPointer => true;

    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public Label? Placeholder { get; set; }
    public Label? TextLabel { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    public Image? Background => SceneObject.GetComponent<Image>();

    /// <summary>Keeps the labels in step with the text (the UI system calls this before drawing).</summary>
    internal void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = _text;
        Placeholder?.SceneObject.SetActive(_text.Length == 0);
    }
}
