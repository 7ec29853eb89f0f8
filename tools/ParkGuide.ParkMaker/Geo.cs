using System.Globalization;
using System.Numerics;

namespace ParkGuide.ParkMaker;

/// <summary>
/// The park's place on the earth: a local flat projection around the map origin. The map's
/// x runs east and z north, 137 ft (41.758 m) per scene unit.
/// </summary>
public static class Geo
{
    /// <summary>Latitude and longitude of the map origin: the quay at Lindholmen, Gothenburg, on the Göta älv.</summary>
    public const double Lat0 = 57.706800;
    public const double Lon0 = 11.934500;
    public const double MetresPerUnit = 41.758;
    public const double MetresPerDegree = 111320.0;

    /// <summary>The ground the map camera may show, in scene units.</summary>
    public const float MinX = -0.2f, MaxX = 8.6f, MinZ = -2.7f, MaxZ = 0.85f;

    public static double Lat(double z) => Lat0 + z * MetresPerUnit / MetresPerDegree;

    public static double Lon(double x) => Lon0 + x * MetresPerUnit / (MetresPerDegree * Math.Cos(Lat0 * Math.PI / 180));

    /// <summary>Degrees as the survey marker texts carry them (invariant culture, 7 places).</summary>
    public static string Text(double degrees) => degrees.ToString("0.0000000", CultureInfo.InvariantCulture);

    public static decimal Dec(double degrees) => Math.Round((decimal)degrees, 7);

    /// <summary>
    /// Survey markers must give a clean triangulation: distinct x and z, no three on a line,
    /// no four on a circle. Fails loudly so a bad edit of the layout never ships.
    /// </summary>
    public static void CheckMarkers(IReadOnlyList<Vector2> m)
    {
        if (MarkerProblem(m) is { } problem) throw new InvalidOperationException(problem);
    }

    /// <summary>What keeps the markers from a clean triangulation, or null when they are in general position.</summary>
    public static string? MarkerProblem(IReadOnlyList<Vector2> m)
    {
        for (var i = 0; i < m.Count; i++)
            for (var j = i + 1; j < m.Count; j++)
            {
                if (Math.Abs(m[i].X - m[j].X) < 1e-3 || Math.Abs(m[i].Y - m[j].Y) < 1e-3)
                    return $"markers {i} and {j} share an x or a z";
                for (var k = j + 1; k < m.Count; k++)
                {
                    var area = Cross(m[j] - m[i], m[k] - m[i]);
                    if (Math.Abs(area) < 0.05)
                        return $"markers {i}, {j}, {k} lie almost on one line";
                    for (var l = k + 1; l < m.Count; l++)
                        if (Math.Abs(InCircle(m[i], m[j], m[k], m[l])) < 0.05)
                            return $"markers {i}, {j}, {k}, {l} lie almost on one circle";
                }
            }
        return null;
    }

    private static double Cross(Vector2 a, Vector2 b) => (double)a.X * b.Y - (double)a.Y * b.X;

    private static double InCircle(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double ax = a.X - d.X, ay = a.Y - d.Y, bx = b.X - d.X, by = b.Y - d.Y, cx = c.X - d.X, cy = c.Y - d.Y;
        return (ax * ax + ay * ay) * (bx * cy - cx * by) - (bx * bx + by * by) * (ax * cy - cx * ay) +
               (cx * cx + cy * cy) * (ax * by - bx * ay);
    }
}
