namespace ParkGuide.Places;

/// <summary>Tags a scene object as a facility of its kind.</summary>
public sealed class TicketBooth : Component
{
}
