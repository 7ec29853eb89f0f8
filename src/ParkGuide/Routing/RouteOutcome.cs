namespace ParkGuide.Routing;

/// <summary>How the last route asked for ended.</summary>
public enum RouteOutcome
{
    /// <summary>The ribbon shows the walk (a walk of one leg included).</summary>
    Drawn,
    /// <summary>The visitor and the place are nearest the same walkway node: there is nothing to walk.</summary>
    AlreadyThere,
    /// <summary>No walkway leads from the visitor's part of the network to the place's.</summary>
    Unreachable,
    /// <summary>No walkway node lies within reach of the visitor or of the place.</summary>
    NoWalkway,
    /// <summary>The park has no place of the kind asked for (none within reach of the visitor).</summary>
    NoPlace,
}
