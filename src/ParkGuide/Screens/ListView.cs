using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>The item list screen: a title and rows of names with distances.</summary>
public sealed class ListView : Component
{
    public Menu? menu;
    public Label? titleText;
    public SceneObject? buttonContainer;
    public SceneObject? buttonTemplate;
    public SceneObject? lineTemplate;

    public void setTitle(string title)
    {
        if (titleText != null) titleText.Text = title;
    }

    /// <summary>Removes every row and line (at the end of the frame) and starts the list with a line.</summary>
    public void clearItems()
    {
        if (buttonContainer == null) return;
        foreach (var child in buttonContainer.Children.ToArray()) Scene.Destroy(child);
        addLineToList();
    }

    /// <summary>Adds a row of name and distance, then a line; the row opens the target's place.</summary>
    public void addItem(string itemName, string distance, SceneObject navigationTarget)
    {
        if (buttonTemplate == null || buttonContainer == null) return;
        var row = Scene.Instantiate(buttonTemplate, buttonContainer);
        row.SetActive(true);
        SetLabel(row, 0, itemName);
        SetLabel(row, 1, distance);
        row.LocalScale = Vec3.One;
        addLineToList();
        row.GetComponent<Button>()?.onClick.Add(() => onListItemClicked(navigationTarget));
    }

    public void onListItemClicked(SceneObject navigationTarget)
    {
        if (menu == null) return;
        navigationTarget.GetComponent<Displayable>()?.display(menu);
    }

    private void addLineToList()
    {
        if (lineTemplate == null || buttonContainer == null) return;
        var line = Scene.Instantiate(lineTemplate, buttonContainer);
        line.SetActive(true);
        line.LocalScale = Vec3.One;
    }

    private static void SetLabel(SceneObject row, int child, string text)
    {
        if (row.Children.Count > child && row.Children[child].GetComponent<Label>() is { } label) label.Text = text;
    }
}
