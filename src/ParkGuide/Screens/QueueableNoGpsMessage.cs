using ParkGuide.Ports;

namespace ParkGuide.Screens;

/// <summary>The no-GPS screen as a pop-up waiting its turn.</summary>
public sealed class QueueableNoGpsMessage : QueueablePopup
{
    public void show(IScreens menu) => menu.showNoGpsScreen();
}
