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
    /// <summary>Under the title: where the distances are measured from.</summary>
    public Label? subtitleText;
    /// <summary>Beside the title of the rides list: sorts it by wait, or back by distance.</summary>
    public Button? sortButton;

    /// <summary>Height of a row that carries a second line, and how far a sub-item's name stands in.</summary>
    public const float TwoLineRowHeight = 76;
    public const float SubItemIndent = 28;

    public void setTitle(string title)
    {
        if (titleText != null) titleText.Text = title;
    }

    public void setSubtitle(string subtitle)
    {
        if (subtitleText != null) subtitleText.Text = subtitle;
    }

    /// <summary>Shows the sort button with this caption and action, or hides it (null).</summary>
    public void setSort(string? caption, Action? onClick)
    {
        if (sortButton == null) return;
        sortButton.SceneObject.SetActive(caption != null);
        if (caption == null) return;
        if (sortButton.SceneObject.Children.Count > 0 && sortButton.SceneObject.Children[0].GetComponent<Label>() is { } label) label.Text = caption;
        sortButton.onClick.Clear();
        if (onClick != null) sortButton.onClick.Add(onClick);
    }

    /// <summary>Removes every row and line (at the end of the frame) and starts the list with a line.</summary>
    public void clearItems()
    {
        if (buttonContainer == null) return;
        foreach (var child in buttonContainer.Children.ToArray()) Scene.Destroy(child);
        addLineToList();
    }

    /// <summary>Adds a row of name and distance, then a line; the row opens the target's place.</summary>
    public void addItem(string itemName, string distance, SceneObject navigationTarget) =>
        addItem(itemName, distance, navigationTarget, "", false);

    /// <summary>
    /// A row with a second, smaller line under the name (the restaurant that serves a dish), and
    /// its name stood in when it belongs to the row above (a game's sub-game).
    /// </summary>
    public void addItem(string itemName, string distance, SceneObject navigationTarget, string detail, bool indented)
    {
        if (buttonTemplate == null || buttonContainer == null) return;
        var row = Scene.Instantiate(buttonTemplate, buttonContainer);
        row.SetActive(true);
        SetLabel(row, 0, itemName);
        SetLabel(row, 1, distance);
        SetLabel(row, 2, detail);
        ShapeRow(row, detail.Length > 0, indented);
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

    private static void ShapeRow(SceneObject row, bool twoLines, bool indented)
    {
        var left = 12 + (indented ? SubItemIndent : 0);
        var name = row.Children[0].GetComponent<UiRect>();
        if (twoLines && row.GetComponent<UiRect>() is { } rect) rect.PreferredHeight = TwoLineRowHeight;
        // With a second line the name takes the upper half, the detail the lower.
        name?.Place(0, 0, 1, twoLines ? 0.55f : 1, left, 4, -110, twoLines ? 0 : -4);
        if (row.Children.Count > 2 && row.Children[2].GetComponent<UiRect>() is { } detail)
        {
            detail.Place(0, 0.55f, 1, 1, left, 0, -110, -6);
            detail.SceneObject.SetActive(twoLines);
        }
    }

    private static void SetLabel(SceneObject row, int child, string text)
    {
        if (row.Children.Count > child && row.Children[child].GetComponent<Label>() is { } label) label.Text = text;
    }
}
