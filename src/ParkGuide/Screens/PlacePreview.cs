using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>
/// What the place preview says beside the place's own texts and picture: the walk there, whether
/// the place is open and the ride's live status, and Back to list while a list lies under it.
/// </summary>
public sealed class PlacePreview(Menu menu)
{
    /// <summary>Fills the preview's additions for the navigation target, and Back to list on both layouts.</summary>
    public void fillExtras(RidePreviewScreen screen)
    {
        if (menu.navigationTarget is { } place)
        {
            screen.setDistance(menu.Walks.fromVisitor(place));
            screen.setStatus(statusOf(place));
        }
        var fromList = menu.listViewCanvas is { Enabled: true };
        foreach (var c in new[] { menu.ridePreviewCanvasPortrait, menu.ridePreviewCanvasLandscape })
            c?.GetComponent<RidePreviewScreen>()?.setBackToListVisible(fromList);
    }

    /// <summary>
    /// The line under the walk: whether the place is open at the device's time, then the ride's
    /// live status: "Open now · until 20:00 · Wait: 25 min · Shows: 14:00".
    /// </summary>
    public string statusOf(SceneObject place)
    {
        var now = menu.Platform.DeviceClock.UnixSeconds;
        var live = menu.liveStatus?.Long(place.Name, now) ?? "";
        var hours = place.Components.OfType<Displayable>().FirstOrDefault()?.openingHours;
        var local = DateTimeOffset.FromUnixTimeSeconds(now).ToLocalTime().DateTime;
        var open = OpeningHours.Read(hours)?.StatusAt(local, PublicHolidays.Of(Content.Park.COUNTRY)) ?? "";
        return open.Length > 0 && live.Length > 0 ? open + " · " + live : open + live;
    }

    /// <summary>Both layouts go back to the placeholder picture (portrait first), so the next place starts from it.</summary>
    public void resetImages()
    {
        menu.ridePreviewCanvasPortrait?.GetComponent<RidePreviewScreen>()?.resetImage();
        menu.ridePreviewCanvasLandscape?.GetComponent<RidePreviewScreen>()?.resetImage();
    }
}
