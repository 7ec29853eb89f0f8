namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// Marks a text field of a component that must hold a number (read in the invariant culture,
/// no group separators) between two bounds, such as a surveyed latitude kept as its text. A
/// scene file that gives it another text is refused when it is loaded, before the component
/// ever runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NumberTextAttribute(double least, double most) : Attribute
{
    public double Least { get; } = least;
    public double Most { get; } = most;

    /// <summary>Why the text is not such a number, or null when it is one.</summary>
    public string? Problem(string text)
    {
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            || !float.IsFinite(v))
            return "is not a number (digits with a decimal point, such as \"51.5\")";
        return v >= Least && v <= Most
            ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is not a number from {Least} to {Most}");
    }
}
