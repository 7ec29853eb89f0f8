using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>The small card a tapped facility opens: its name, kind and walk, and the way there.</summary>
public sealed class FacilityCard(Menu menu)
{
    public Label? cardText;
    public Button? wayButton;
    /// <summary>The facility whose card is open (or was last).</summary>
    public SceneObject? target;

    /// <summary>What a guest calls a facility of this kind, or null when the object is none.</summary>
    public static string? KindOf(SceneObject o) => PlaceKinds.Of(o) is { Described: false } kind ? kind.GuestName : null;

    /// <summary>Opens the small card of a facility: its name, kind and distance, and the way there.</summary>
    public void show(SceneObject facility)
    {
        var kind = KindOf(facility) ?? "Facility";
        target = facility;
        if (cardText != null) cardText.Text = facility.Name + "\n" + kind + " · " + menu.Walks.fromVisitor(facility);
        menu.Show(menu.facilityCardCanvas);
    }

    /// <summary>The card's "Show me the way": the route to the facility, as the nearest-facility buttons draw it.</summary>
    public void showPath()
    {
        var facility = target;
        if (facility == null) return;
        menu.path?.findPathFromCurrentLocationTo(facility);
        if (menu.bouncingDot != null)
            menu.bouncingDot.SceneObject.WorldPosition = new Vec3(facility.WorldPosition.X, 0.01f, facility.WorldPosition.Z);
        menu.closeAllMenus();
        menu.TellWhenNotDrawn(facility);
    }
}
