/*
 * States of a LocationService: Start acts only from Stopped, so even after Failed, Stop must come
 * first.
 */
namespace ParkGuide.Engine.Location;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
