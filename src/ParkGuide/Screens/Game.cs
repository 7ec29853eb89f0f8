/*
 * Keeps a game's data on its scene object.
 */
namespace ParkGuide.Screens;

public sealed class Game : Displayable
{
    /// <summary>
    /// When blank, PlaceName returns the object's name.
    /// </summary>
    public string gameName = "";
    public string description = "";
    public string imageUrl = "";
    public List<string> subGames = new();
    public float currentDistance;
}
