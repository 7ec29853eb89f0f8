namespace ParkGuide.GeoRef;

/// <summary>A survey marker: a spot of the map whose latitude and longitude were measured.</summary>
public sealed class GpsMarker : Component
{
    public string latitude = "";
    public string longitude = "";
    private float _lat;
    private float _lon;

    public float lat { get => _lat; set => _lat = value; }
    public float lon { get => _lon; set => _lon = value; }
}
