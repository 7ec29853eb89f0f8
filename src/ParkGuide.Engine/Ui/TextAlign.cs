/*
 * Names where a label's text sits, horizontally or vertically.
 */
namespace ParkGuide.Engine.Ui;

public enum TextAlign
{
    Start,
    Center,
    End,
}
