namespace ParkGuide.Engine.Input;

/// <summary>One finger on the screen; position in pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vec2 Position);
