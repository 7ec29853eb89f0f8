namespace ParkGuide.MapView;

/// <summary>Turns touches (or the mouse) into scrolls, pinches and taps for its subscribers.</summary>
public sealed class GestureDetector : Component
{
    public List<OnScrollDelegate> onScroll = new();
    public List<OnPinchDelegate> onPinch = new();
    public List<onTapDelegate> onTap = new();
    public bool silenced;
}
