namespace ParkGuide.Screens;

/// <summary>
/// The walks the rows, previews and cards say: the length of the route the guide would draw to a
/// place, from the visitor (or from the front gate while the visitor's position is not known).
/// </summary>
public sealed class WalkTexts(Menu menu)
{
    public const string FromGateNote = "Distances from the front gate";
    /// <summary>The lists' subtitle: their order and the feet on the right are straight-line distances.</summary>
    public const string FromYouNote = "Straight-line distances from you";
    public const string ListFromGateNote = "Straight-line distances from the front gate";
    /// <summary>What a row, preview or card says when no walkway leads to the place.</summary>
    public const string NoWalkText = "no walkway leads there";

    /// <summary>Whether distances are measured from the front gate, the guest's position not being known.</summary>
    public bool fromGate => menu.gpsReceiver is { measuresFromGate: true };

    /// <summary>"420 ft (128 m) walk from you" (metres where the park shows them), or "… from the front gate".</summary>
    public string fromVisitor(SceneObject place)
    {
        var from = fromGate ? "from the front gate" : "from you";
        return walk(place) is { } w ? w + " " + from : "No walkway leads here";
    }

    /// <summary>"420 ft (128 m) walk": the walk along the walkways to the place, or null when none leads there.</summary>
    public string? walk(SceneObject place) =>
        menu.path?.walkLength(place) is { } length ? Walk(length) : null;

    /// <summary>The walk of this many scene units, in the words of the rows: "420 ft (128 m) walk".</summary>
    public static string Walk(float sceneLength) => Distances.Walk(sceneLength * Content.Config.PARK_SCALE) + " walk";
}
