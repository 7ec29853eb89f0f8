using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>The icons beside the place names on the map.</summary>
public static class MapIcons
{
    /// <summary>Gives every place's name on the map its kind's icon; returns the kinds the map shows, in the table's order.</summary>
    public static List<PlaceKindRow> Give(Scene scene)
    {
        var present = new HashSet<PlaceKind>();
        foreach (var label in scene.FindComponents<WorldLabel>())
        {
            if (PlaceKinds.Of(label.SceneObject) is not { } kind) continue;
            label.Icon = UiTextures.PlaceIcon(kind.Kind);
            present.Add(kind.Kind);
        }
        return PlaceKinds.All.Where(k => present.Contains(k.Kind)).ToList();
    }
}
