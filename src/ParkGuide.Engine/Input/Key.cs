namespace ParkGuide.Engine.Input;

/// <summary>The keys the app reacts to; the host maps its own key codes onto these.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Home,
    End,
    F1,
    F2,
    F3,
    F12,
}
