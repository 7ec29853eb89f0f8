using ParkGuide.GeoRef;

namespace ParkGuide.Tracking;

/// <summary>
/// From map positions (x, z) to latitude and longitude, fitted to the park's survey markers:
/// the markers' latitudes and longitudes go into metres east and north of their middle by the
/// local projection, an affine map from the map to those metres is fitted (least squares), and
/// the projection carries its metres back to degrees. The map is a flat drawing in metres, so
/// this holds wherever the markers were surveyed true; a park drawn by hand on a near-flat,
/// near-affine layout fits it to centimetres too. Enough for a simulator.
/// </summary>
public sealed class MapToLatLon
{
    private readonly LocalProjection _projection;
    private readonly double[] _east;
    private readonly double[] _north;

    private MapToLatLon(LocalProjection projection, double[] east, double[] north)
    {
        _projection = projection;
        _east = east;
        _north = north;
    }

    public (double Lat, double Lon) Convert(float x, float z) =>
        _projection.ToLatLon(_east[0] * x + _east[1] * z + _east[2], _north[0] * x + _north[1] * z + _north[2]);

    /// <summary>Fits the markers; null when they do not span the map (fewer than three, or all on one line).</summary>
    public static MapToLatLon? Fit(IReadOnlyList<GpsMarker> markers)
    {
        var usable = markers.Where(m => float.IsFinite(m.lat) && float.IsFinite(m.lon)).ToList();
        if (usable.Count < 3) return null;
        var projection = new LocalProjection(usable.Average(m => (double)m.lat), usable.Average(m => (double)m.lon));
        // Normal equations of [x z 1]·coef = value.
        var ata = new double[3, 3];
        var atEast = new double[3];
        var atNorth = new double[3];
        foreach (var m in usable)
        {
            var p = m.SceneObject.WorldPosition;
            var (east, north) = projection.ToMetres(m.lat, m.lon);
            double[] row = [p.X, p.Z, 1];
            for (var i = 0; i < 3; i++)
            {
                for (var j = 0; j < 3; j++) ata[i, j] += row[i] * row[j];
                atEast[i] += row[i] * east;
                atNorth[i] += row[i] * north;
            }
        }
        var e = Solve(ata, atEast);
        var n = Solve(ata, atNorth);
        return e == null || n == null ? null : new MapToLatLon(projection, e, n);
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
