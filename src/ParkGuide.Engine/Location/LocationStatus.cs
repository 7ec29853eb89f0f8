namespace ParkGuide.Engine;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
