using System.Globalization;
using System.IO;
using System.Xml;
using ParkGuide.Engine.Services;

namespace ParkGuide.Tracking;

/// <summary>One point of a recorded walk: where, how accurate, and when relative to the first point.</summary>
public readonly record struct TrackPoint(double Latitude, double Longitude, float Accuracy, double Offset);

/// <summary>
/// A recorded walk read from a GPX file (track points with time, and an optional hdop or
/// accuracy extension) or an NMEA 0183 log (GGA and RMC sentences with checksums; accuracy
/// from HDOP). A file that cannot be read is refused with its line and what was wrong.
/// </summary>
public sealed class RecordedTrack
{
    /// <summary>Metres of error per unit of HDOP of a typical consumer receiver.</summary>
    public const float Uere = 5f;
    /// <summary>Accuracy taken for a point whose recording says nothing about it (a good fix).</summary>
    public const float UnstatedAccuracy = 5f;
    /// <summary>Spacing of points that carry no time.</summary>
    public const double UntimedSpacing = 1.0;
    /// <summary>A day of walking at one point a second is a few megabytes; a larger file is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public RecordedTrack(IReadOnlyList<TrackPoint> points) => Points = points;

    public IReadOnlyList<TrackPoint> Points { get; }

    public static bool TryLoad(string file, out RecordedTrack? track, out string? problem)
    {
        track = null;
        string text;
        try { text = RegularFile.ReadAllText(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot read {file}: {e.Message}";
            return false;
        }
        return TryRead(text, file, out track, out problem);
    }

    /// <summary>Reads a recording's text (GPX or NMEA, told by its first character); <paramref name="name"/> begins every problem.</summary>
    public static bool TryRead(string text, string name, out RecordedTrack? track, out string? problem)
    {
        track = null;
        var first = text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        var points = new List<TrackPoint>();
        string? error = first.StartsWith('<') ? ReadGpx(text, points) : ReadNmea(text, points);
        if (error == null && points.Count == 0)
            error = first.StartsWith('<') ? "the file holds no track point (trkpt)" : "the file holds no GGA or RMC sentence with a fix";
        if (error != null)
        {
            problem = $"{name}: {MessageText.Cut(error)}";
            return false;
        }
        problem = null;
        track = new RecordedTrack(points);
        return true;
    }

    // ---- GPX ----

    /// <summary>A track point whose element is still open, and the parts of it read so far.</summary>
    private sealed class OpenPoint(int index, int depth)
    {
        public int Index { get; } = index;
        public int Depth { get; } = depth;
        public DateTime? Time;
        public float? Hdop, Accuracy;
    }

    /// <summary>
    /// Reads the file as one pass over its elements, so the work grows with the file's length
    /// whatever its nesting: a point takes the time, hdop and accuracy found anywhere inside it
    /// (the innermost point, should points be nested).
    /// </summary>
    private static string? ReadGpx(string text, List<TrackPoint> points)
    {
        var times = new List<DateTime?>();
        var open = new Stack<OpenPoint>();
        // The time, hdop or accuracy element whose text is being gathered, and where it began.
        string? field = null;
        var fieldDepth = 0;
        var fieldLine = 0;
        var value = new System.Text.StringBuilder();
        try
        {
            using var reader = XmlReader.Create(new StringReader(text),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, IgnoreComments = true, IgnoreProcessingInstructions = true });
            var lineInfo = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element when reader.LocalName == "trkpt":
                    {
                        var line = lineInfo.LineNumber;
                        var latText = reader.GetAttribute("lat");
                        var lonText = reader.GetAttribute("lon");
                        if (!TryCoordinate(latText, 90, out var lat))
                            return $"line {line}: trkpt lat \"{latText}\" is not a latitude from -90 to 90";
                        if (!TryCoordinate(lonText, 180, out var lon))
                            return $"line {line}: trkpt lon \"{lonText}\" is not a longitude from -180 to 180";
                        points.Add(new TrackPoint(lat, lon, UnstatedAccuracy, 0));
                        times.Add(null);
                        if (!reader.IsEmptyElement) open.Push(new OpenPoint(points.Count - 1, reader.Depth));
                        break;
                    }
                    case XmlNodeType.Element when field == null && open.Count > 0 && reader.LocalName is "time" or "hdop" or "accuracy":
                        if (reader.IsEmptyElement)
                        {
                            if (Take(open.Peek(), reader.LocalName, "", lineInfo.LineNumber) is { } error) return error;
                            break;
                        }
                        field = reader.LocalName;
                        fieldDepth = reader.Depth;
                        fieldLine = lineInfo.LineNumber;
                        value.Clear();
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace when field != null:
                        value.Append(reader.Value);
                        break;
                    case XmlNodeType.EndElement when field != null && reader.Depth == fieldDepth:
                        if (Take(open.Peek(), field, value.ToString().Trim(), fieldLine) is { } bad) return bad;
                        field = null;
                        break;
                    case XmlNodeType.EndElement when open.Count > 0 && reader.Depth == open.Peek().Depth:
                    {
                        var p = open.Pop();
                        times[p.Index] = p.Time;
                        points[p.Index] = points[p.Index] with { Accuracy = p.Accuracy ?? (p.Hdop * Uere) ?? UnstatedAccuracy };
                        break;
                    }
                }
            }
        }
        catch (XmlException e)
        {
            return $"line {e.LineNumber}: {e.Message}";
        }
        AssignOffsets(points, times);
        return null;
    }

    /// <summary>Takes the text of a point's time, hdop or accuracy; a text that is not one is the file's error.</summary>
    private static string? Take(OpenPoint point, string name, string value, int line)
    {
        if (name == "time")
        {
            if (!DateTime.TryParse(value, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                return $"line {line}: time \"{value}\" is not a date and time";
            point.Time = t;
            return null;
        }
        var metresPerUnit = name == "hdop" ? Uere : 1;
        if (!TryAccuracy(value, metresPerUnit, out var v))
            return $"line {line}: {name} \"{Clip(value)}\" is not a number from 0 to {LocationFix.LargestAccuracy / metresPerUnit:0}";
        if (name == "hdop") point.Hdop = v;
        else point.Accuracy = v;
        return null;
    }

    /// <summary>
    /// Offsets from the recorded times; a point without time follows the one before at a fixed
    /// spacing, and a recording that steps back in time is played without the step back.
    /// </summary>
    private static void AssignOffsets(List<TrackPoint> points, List<DateTime?> times)
    {
        DateTime? lastTime = null;
        var offset = 0.0;
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0)
                offset += times[i] is { } t && lastTime is { } l ? Math.Max(0, (t - l).TotalSeconds) : UntimedSpacing;
            if (times[i] != null) lastTime = times[i];
            points[i] = points[i] with { Offset = offset };
        }
    }

    // ---- NMEA 0183 ----

    private static string? ReadNmea(string text, List<TrackPoint> points)
    {
        var lines = text.Split('\n');
        double? lastTimeOfDay = null;
        var dayOffset = 0.0;
        double? epochTime = null;
        double? start = null;
        float? hdop = null;
        TrackPoint? pending = null;

        void Flush()
        {
            if (pending is { } p) points.Add(p);
            pending = null;
        }

        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            var number = n + 1;
            if (line.Length == 0) continue;
            if (line[0] != '$') return $"line {number}: not an NMEA sentence (it must begin with $)";
            var star = line.LastIndexOf('*');
            if (star < 0 || star + 3 != line.Length)
                return $"line {number}: the sentence has no checksum (*hh at its end)";
            if (!byte.TryParse(line.AsSpan(star + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var stated))
                return $"line {number}: the checksum \"{line[(star + 1)..]}\" is not two hex digits";
            byte sum = 0;
            foreach (var ch in line.AsSpan(1, star - 1)) sum ^= (byte)ch;
            if (sum != stated)
                return $"line {number}: the checksum says {stated:X2} but the sentence sums to {sum:X2}";
            var fields = line[1..star].Split(',');
            if (fields[0].Length < 5) continue;
            var type = fields[0][^3..];
            if (type is not ("GGA" or "RMC")) continue;

            if (type == "GGA" && fields.Length < 9) return $"line {number}: a GGA sentence needs at least 9 fields";
            if (type == "RMC" && fields.Length < 7) return $"line {number}: an RMC sentence needs at least 7 fields";
            if (!TryTimeOfDay(fields[1], out var timeOfDay))
                return $"line {number}: the time \"{fields[1]}\" is not hhmmss";

            var valid = type == "GGA" ? fields[6] is not ("" or "0") : fields[2] == "A";
            var (latField, latHemi, lonField, lonHemi) = type == "GGA"
                ? (fields[2], fields[3], fields[4], fields[5])
                : (fields[3], fields[4], fields[5], fields[6]);
            if (type == "GGA" && fields[8].Length > 0)
            {
                if (!TryAccuracy(fields[8], Uere, out var h))
                    return $"line {number}: the HDOP \"{Clip(fields[8])}\" is not a number from 0 to {LocationFix.LargestAccuracy / Uere:0}";
                hdop = h;
            }
            if (!valid) continue;
            if (!TryNmeaCoordinate(latField, latHemi, 'N', 'S', 90, out var lat))
                return $"line {number}: the latitude \"{latField},{latHemi}\" is not ddmm.mmmm,N or S";
            if (!TryNmeaCoordinate(lonField, lonHemi, 'E', 'W', 180, out var lon))
                return $"line {number}: the longitude \"{lonField},{lonHemi}\" is not dddmm.mmmm,E or W";

            // Sentences of one moment (a GGA and an RMC of the same time) make one fix.
            if (lastTimeOfDay is { } last && timeOfDay < last - 43200) dayOffset += 86400;
            lastTimeOfDay = timeOfDay;
            var time = timeOfDay + dayOffset;
            start ??= time;
            var accuracy = (hdop ?? UnstatedAccuracy / Uere) * Uere;
            if (epochTime == time && pending is { } p)
            {
                pending = type == "GGA" ? p with { Latitude = lat, Longitude = lon, Accuracy = accuracy } : p;
                continue;
            }
            Flush();
            var offset = Math.Max(time - start.Value, points.Count == 0 ? 0 : points[^1].Offset);
            pending = new TrackPoint(lat, lon, accuracy, offset);
            epochTime = time;
        }
        Flush();
        return null;
    }

    private static bool TryTimeOfDay(string s, out double seconds)
    {
        seconds = 0;
        if (s.Length < 6 || !double.TryParse(s.AsSpan(4), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec))
            return false;
        if (!int.TryParse(s.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var h) || h > 23) return false;
        if (!int.TryParse(s.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m > 59) return false;
        if (sec >= 61) return false;
        seconds = h * 3600 + m * 60 + sec;
        return true;
    }

    private static bool TryNmeaCoordinate(string value, string hemisphere, char positive, char negative, double limit, out double degrees)
    {
        degrees = 0;
        if (hemisphere.Length != 1 || (hemisphere[0] != positive && hemisphere[0] != negative)) return false;
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var raw)) return false;
        var whole = Math.Floor(raw / 100);
        var minutes = raw - whole * 100;
        if (minutes >= 60) return false;
        degrees = whole + minutes / 60;
        if (hemisphere[0] == negative) degrees = -degrees;
        return Math.Abs(degrees) <= limit;
    }

    private static bool TryCoordinate(string? text, double limit, out double value)
    {
        value = 0;
        return text != null &&
               double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
               double.IsFinite(value) && Math.Abs(value) <= limit;
    }

    /// <summary>
    /// A dilution or accuracy of 0 or more whose accuracy in metres (the value times
    /// <paramref name="metresPerUnit"/>) is one a fix can have.
    /// </summary>
    private static bool TryAccuracy(string text, float metresPerUnit, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) &&
        LocationFix.IsSoundAccuracy((double)value * metresPerUnit);

    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
