namespace ParkGuide.Engine.SceneGraph;

/// <summary>Where a component stands in its life; tests assert on it.</summary>
public enum LifeStage
{
    /// <summary>Attached, creation step not yet run.</summary>
    Attached,
    /// <summary>Creation step done; waiting for its first frame.</summary>
    Created,
    /// <summary>Start step done; takes per-frame steps.</summary>
    Started,
    /// <summary>Its object was destroyed.</summary>
    Destroyed,
}
