using System.Globalization;
using System.Text;

namespace ParkGuide.TestHost;

/// <summary>One recorded position of a test walk.</summary>
public readonly record struct WalkPoint(double Latitude, double Longitude, double Hdop, DateTime Utc);

/// <summary>Writes NMEA 0183 logs (GGA, GSA and RMC sentences with checksums) of a test walk.</summary>
public static class NmeaWalk
{
    /// <summary>A straight walk of one fix a second from a start, heading north-east.</summary>
    public static List<WalkPoint> Straight(double lat, double lon, int count, DateTime start, double hdop = 1.2) =>
        Enumerable.Range(0, count)
            .Select(i => new WalkPoint(lat + i * 0.00001, lon + i * 0.000015, hdop, start.AddSeconds(i)))
            .ToList();

    public static string Log(IEnumerable<WalkPoint> points, bool withGga = true, bool withRmc = true)
    {
        var sb = new StringBuilder();
        foreach (var p in points)
        {
            var time = p.Utc.ToString("HHmmss.ff", CultureInfo.InvariantCulture);
            var (lat, ns) = (Degrees(p.Latitude, 2), p.Latitude >= 0 ? "N" : "S");
            var (lon, ew) = (Degrees(p.Longitude, 3), p.Longitude >= 0 ? "E" : "W");
            var hdop = p.Hdop.ToString("0.0", CultureInfo.InvariantCulture);
            if (withGga) sb.Append(Sentence($"GPGGA,{time},{lat},{ns},{lon},{ew},1,08,{hdop},10.0,M,47.0,M,,")).Append("\r\n");
            sb.Append(Sentence($"GPGSA,A,3,01,02,03,04,05,06,07,08,,,,,2.0,{hdop},1.6")).Append("\r\n");
            if (withRmc)
                sb.Append(Sentence($"GPRMC,{time},A,{lat},{ns},{lon},{ew},0.5,45.0,{p.Utc.ToString("ddMMyy", CultureInfo.InvariantCulture)},,,A"))
                    .Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>"$" + body + "*" + the XOR of the body's characters in two hex digits.</summary>
    public static string Sentence(string body)
    {
        byte sum = 0;
        foreach (var c in body) sum ^= (byte)c;
        return $"${body}*{sum:X2}";
    }

    private static string Degrees(double value, int width)
    {
        var a = Math.Abs(value);
        var whole = (int)Math.Floor(a);
        var minutes = (a - whole) * 60;
        return whole.ToString(new string('0', width), CultureInfo.InvariantCulture) +
               minutes.ToString("00.000000", CultureInfo.InvariantCulture);
    }
}
