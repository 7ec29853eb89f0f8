namespace ParkGuide.Places;

/// <summary>How the lists order places by their distance.</summary>
public static class DistanceOrder
{
    /// <summary>−1 when a is smaller, 1 when larger, 0 when equal or either is not a number.</summary>
    public static int Compare(float a, float b) => a < b ? -1 : a > b ? 1 : 0;
}
