namespace ParkGuide.ParkMaker.Osm;

/// <summary>What the one who builds a park chooses beside the data.</summary>
public sealed record OsmOptions
{
    /// <summary>The park's name, over the one the data gives.</summary>
    public string? Name { get; init; }
    /// <summary>A language code: names are taken from name:xx where the data has them.</summary>
    public string? Lang { get; init; }
    /// <summary>The park's country (two capital letters, or with its region: "DE-BY"), over the data's addr:country: its public holidays for the hours.</summary>
    public string? Country { get; init; }
    /// <summary>Distances in feet alone; otherwise metres are shown beside them.</summary>
    public bool Imperial { get; init; }
    /// <summary>The guide offers the e-mail sign-up.</summary>
    public bool SignUp { get; init; }
    /// <summary>The park's own texts, pictures, dishes and hours, matched to places (CSV or JSON).</summary>
    public string? ContentFile { get; init; }
}
