using ParkGuide.Ports;

namespace ParkGuide.Screens;

/// <summary>The welcome pop-up waiting its turn.</summary>
public sealed class QueueableWelcomeMessage : QueueablePopup
{
    public void show(IScreens menu) => menu.showWelcomeScreen();
}
