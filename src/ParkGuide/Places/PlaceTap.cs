namespace ParkGuide.Places;

/// <summary>What a tap on a place of the map does.</summary>
public enum PlaceTap
{
    /// <summary>Nothing opens; the place is found through its list or finder button.</summary>
    Nothing,

    /// <summary>The place's preview opens (its name, description and picture).</summary>
    ShowPreview,
}
