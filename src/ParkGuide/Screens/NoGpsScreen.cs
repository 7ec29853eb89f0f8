using ParkGuide.Tracking;

namespace ParkGuide.Screens;

/// <summary>The no-GPS screen, which says what is true of the position when it opens.</summary>
public sealed class NoGpsScreen : Component
{
    public Label? noGpsText;

    /// <summary>No location at all, none recent, or outside the park: the receiver's own words.</summary>
    public void fill(GpsReceiver? gpsReceiver)
    {
        if (noGpsText != null && gpsReceiver != null) noGpsText.Text = gpsReceiver.positionNote();
    }
}
