using System.Text;
using ParkGuide.Ports;

namespace ParkGuide.Places;

public sealed class Game : Displayable, IComparable<Game>
{
    public string gameName = "";
    public string description = "";
    public string imageUrl = "";
    public List<string> subGames = new();
    public float currentDistance;

    public override void display(IScreens menu) => showPreview(menu, gameName, describeWithSubGames(), imageUrl);

    /// <summary>The description followed, when there are sub-games, by an indented line for each.</summary>
    private string describeWithSubGames()
    {
        if (subGames.Count == 0) return description;
        var text = new StringBuilder(description).Append("\n\nGames include:\n");
        foreach (var sub in subGames) text.Append("  ").Append(sub).Append('\n');
        return text.ToString();
    }

    /// <summary>Nearer first: −1 when nearer, 1 when farther, 0 when equal or not comparable.</summary>
    public int CompareTo(Game? other) => DistanceOrder.Compare(currentDistance, other?.currentDistance ?? float.NaN);
}
