namespace ParkGuide.Engine;

public enum TextAlign
{
    Start,
    Center,
    End,
}
