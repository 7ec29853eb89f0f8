namespace ParkGuide.Ports;

/// <summary>A pop-up that waits its turn in the screen controller's queue.</summary>
public interface QueueablePopup
{
    void show(IScreens menu);
}
