using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>A visible or interactive part of a UI object; placed by the object's <see cref="UiRect"/>.</summary>
public abstract class UiWidget : Component
{
    /// <summary>Whether a press on it is caught by it (and kept from the map below).</summary>
    public virtual bool BlocksPointer => false;

    public UiRect? RectTransform => SceneObject.GetComponent<UiRect>();

    /// <summary>The rectangle laid out in the last frame, in window pixels.</summary>
    public RectF Rect => RectTransform?.Rect ?? default;

    /// <summary>The visible part of it after clipping.</summary>
    public RectF ClipRect => RectTransform?.ClipRect ?? default;

    /// <summary>How tall its content is at this width, or null when it has no say.</summary>
    public virtual float? ContentHeight(float width, TextMetrics metrics) => null;
}
