using System.Globalization;

namespace ParkGuide.GeoRef;

/// <summary>A survey marker: a spot of the map whose latitude and longitude were measured.</summary>
public sealed class GpsMarker : Component
{
    [NumberText(-90, 90)] public string latitude = "";
    [NumberText(-180, 180)] public string longitude = "";
    private float _lat;
    private float _lon;

    public float lat { get => _lat; set => _lat = value; }
    public float lon { get => _lon; set => _lon = value; }

    /// <summary>
    /// Parses the surveyed texts, longitude first. The invariant culture keeps "51.5" meaning the
    /// same on every machine, whatever the guest's locale. Group separators are refused: a
    /// decimal comma ("51,5") would otherwise be read as 515. A text that is not a number ends the
    /// creation step with the parse error; the marker keeps the values parsed so far (or 0).
    /// </summary>
    protected override void Awake()
    {
        _lon = float.Parse(longitude, NumberStyles.Float, CultureInfo.InvariantCulture);
        _lat = float.Parse(latitude, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
