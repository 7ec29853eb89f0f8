namespace ParkGuide.Routing;

/// <summary>
/// A route asked for that could not be drawn: what was asked for (a kind of facility or a
/// place's name), why, the place tried, and the nearest place of the same kind that can be
/// walked to, with the length of that walk in scene units. With no walkway in reach,
/// <see cref="PlaceOffWalkways"/> tells that it is the place, not the visitor, that no walkway
/// comes near.
/// </summary>
public sealed record NoRoute(string What, RouteOutcome Outcome, string Why, SceneObject? Target,
    SceneObject? Alternative = null, float AlternativeLength = 0, bool PlaceOffWalkways = false)
{
    /// <summary>The debug log's line for it.</summary>
    public string LogLine => "no route: " + What + ": " + Why;

    /// <summary>Why, in the words of the log: "no walkway leads to Restrooms East".</summary>
    public static string WhyOf(RouteOutcome outcome, string? targetName, string? kindName) => outcome switch
    {
        RouteOutcome.AlreadyThere => "you are already there",
        RouteOutcome.Unreachable => targetName != null ? "no walkway leads to " + targetName : "no walkway leads there",
        RouteOutcome.NoWalkway => "no walkway lies within reach",
        RouteOutcome.NoPlace => "the park has no " + (kindName ?? "such place").ToLowerInvariant() + " within reach",
        _ => "the route is drawn",
    };
}
