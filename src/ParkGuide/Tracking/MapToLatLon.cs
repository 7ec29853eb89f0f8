using ParkGuide.GeoRef;

namespace ParkGuide.Tracking;

/// <summary>
/// The affine map from map positions (x, z) to latitude and longitude that best fits the park's
/// survey markers (least squares). Enough for a simulator: the markers of a park are surveyed on
/// a near-flat, near-affine layout.
/// </summary>
public sealed class MapToLatLon
{
    private readonly double[] _lat;
    private readonly double[] _lon;

    private MapToLatLon(double[] lat, double[] lon)
    {
        _lat = lat;
        _lon = lon;
    }

    public (double Lat, double Lon) Convert(float x, float z) =>
        (_lat[0] * x + _lat[1] * z + _lat[2], _lon[0] * x + _lon[1] * z + _lon[2]);

    /// <summary>Fits the markers; null when they do not span the map (fewer than three, or all on one line).</summary>
    public static MapToLatLon? Fit(IReadOnlyList<GpsMarker> markers)
    {
        var usable = markers.Where(m => float.IsFinite(m.lat) && float.IsFinite(m.lon)).ToList();
        if (usable.Count < 3) return null;
        // Normal equations of [x z 1]·coef = value.
        var ata = new double[3, 3];
        var atLat = new double[3];
        var atLon = new double[3];
        foreach (var m in usable)
        {
            var p = m.SceneObject.WorldPosition;
            double[] row = [p.X, p.Z, 1];
            for (var i = 0; i < 3; i++)
            {
                for (var j = 0; j < 3; j++) ata[i, j] += row[i] * row[j];
                atLat[i] += row[i] * m.lat;
                atLon[i] += row[i] * m.lon;
            }
        }
        var lat = Solve(ata, atLat);
        var lon = Solve(ata, atLon);
        return lat == null || lon == null ? null : new MapToLatLon(lat, lon);
    }

    /// <summary>Cramer's rule on a 3×3 system; null when it is singular.</summary>
    private static double[]? Solve(double[,] a, double[] b)
    {
        var det = Det(a);
        var scale = 0.0;
        foreach (var v in a) scale = Math.Max(scale, Math.Abs(v));
        if (det == 0 || Math.Abs(det) < 1e-12 * scale * scale * scale) return null;
        var result = new double[3];
        for (var c = 0; c < 3; c++)
        {
            var m = (double[,])a.Clone();
            for (var r = 0; r < 3; r++) m[r, c] = b[r];
            result[c] = Det(m) / det;
        }
        return result;
    }

    private static double Det(double[,] m) =>
        m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) -
        m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) +
        m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
}
