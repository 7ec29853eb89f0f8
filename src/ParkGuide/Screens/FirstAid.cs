namespace ParkGuide.Screens;

/// <summary>Tags a scene object as a facility of its kind.</summary>
public sealed class FirstAid : Component
{
}
