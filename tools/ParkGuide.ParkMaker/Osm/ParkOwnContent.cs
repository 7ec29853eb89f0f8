/*
 * Overlays a park's own texts, menus, hours and pictures on the places built from map data. Read
 * loads a content file, tells JSON from CSV by its first character, and turns either into the same
 * Rows, with Texts filled from JSON alone. Apply then needs the built park: it finds a place for
 * each row, changes that place directly and collects picture bytes in Pictures. A content file
 * that cannot be read or parsed stops the run with an OsmFormatException, while a row without a
 * place or a picture that cannot be used only adds a line to the report.
 */
using System.Globalization;
using System.Text.Json;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// The park's own content over the map's geometry: one row per place, matched by its map id
/// ("node/123", "way/456", "relation/789") or its name, with a description, a picture (a local
/// file, copied into the content folder), dishes or sub-games (with their prices as written)
/// and opening hours; and the info texts of the guide. A CSV file has the columns
/// id,name,description,picture,items,hours (items separated by "|"); a JSON file has
/// {"places": [{"id", "name", "description", "picture", "items": [...], "hours"}],
/// "texts": {"welcomeMessage", "infoButton1Name", "infoText1", "infoButton2Name", "infoText2"}}.
/// </summary>
public sealed class ParkOwnContent
{
    /// <summary>A picture file larger than this is refused (a preview shows 480 by 300 pixels).</summary>
    public const long MaxPictureBytes = 8 * 1024 * 1024;
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// A null field means the file gave nothing, and Apply then leaves that part of the place as it
    /// was. Line serves the report: in CSV it counts records with the header as 1, in JSON it is
    /// the position in "places" starting from 1.
    /// </summary>
    public sealed record Row(int Line, string? Id, string? Name, string? Description, string? Picture, IReadOnlyList<string>? Items, string? Hours);

    public List<Row> Rows { get; } = new();
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    /// <summary>Pictures to copy: the place and the file's bytes with its extension.</summary>
    public Dictionary<OsmPlace, (byte[] Bytes, string Extension)> Pictures { get; } = new();

    /// <summary>
    /// Only these keys are taken from "texts"; others, and values that are not strings, are passed
    /// over.
    /// </summary>
    private static readonly string[] TextKeys = ["welcomeMessage", "infoButton1Name", "infoText1", "infoButton2Name", "infoText2"];

    public static ParkOwnContent Read(string file)
    {
        byte[] bytes;
        try { bytes = Engine.Storage.RegularFile.ReadAllBytes(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OsmFormatException($"the content file {file} cannot be read: {e.Message}");
        }
        // Decoding keeps a byte order mark as a character, so it is trimmed here. Left in, it
        // would hide the opening brace of a JSON file and become part of the first CSV column's
        // name.
        var text = new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        var content = new ParkOwnContent();
        if (text.TrimStart().StartsWith('{')) content.ReadJson(file, text);
        else content.ReadCsv(file, text);
        return content;
    }

    private void ReadJson(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("texts", out var texts))
                foreach (var key in TextKeys)
                    if (texts.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) Texts[key] = v.GetString()!;
            // The texts are already stored at this point, so a file that holds only "texts" is
            // valid and yields no rows.
            if (!root.TryGetProperty("places", out var places) || places.ValueKind != JsonValueKind.Array) return;
            var line = 0;
            foreach (var p in places.EnumerateArray())
            {
                line++;
                string? S(string key) => p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                // An empty list stays an empty list, which makes Apply clear the menu, while a
                // missing one becomes null and keeps it.
                var items = p.TryGetProperty("items", out var list) && list.ValueKind == JsonValueKind.Array
                    ? list.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList() : null;
                Rows.Add(new Row(line, S("id"), S("name"), S("description"), S("picture"), items, S("hours")));
            }
        }
        catch (JsonException e)
        {
            throw new OsmFormatException($"the content file {file} is not sound JSON: {e.Message}");
        }
    }

    private void ReadCsv(string file, string text)
    {
        var lines = Csv(text);
        if (lines.Count == 0) return;
        // Columns are found by trimmed, lower-case name, so their order and case are free and
        // unknown ones are ignored.
        var header = lines[0].Select(h => h.Trim().ToLowerInvariant()).ToList();
        if (!header.Contains("id") && !header.Contains("name"))
            throw new OsmFormatException($"the content file {file} is a CSV file without an id or name column (its first line names the columns)");
        for (var i = 1; i < lines.Count; i++)
        {
            var cells = lines[i];
            string? C(string column)
            {
                // A missing column, a row shorter than the header and a blank cell all give null,
                // so a blank cell cannot erase what the map data supplied.
                var k = header.IndexOf(column);
                var v = k >= 0 && k < cells.Count ? cells[k].Trim() : "";
                return v.Length == 0 ? null : v;
            }
            // Blank rows are skipped but still counted in i, which keeps the reported row numbers
            // in step with the records.
            if (cells.All(c => c.Trim().Length == 0)) continue;
            var items = C("items")?.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
            Rows.Add(new Row(i + 1, C("id"), C("name"), C("description"), C("picture"), items, C("hours")));
        }
    }

    /// <summary>CSV as spreadsheets write it: commas, double quotes around cells that hold them, "" for a quote.</summary>
    private static List<List<string>> Csv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Inside quotes, commas and line breaks are plain text and only a quote is special.
            // The input "a ""b"", c",d gives the two cells a "b", c and d.
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c is '\n' or '\r')
            {
                // A Windows line end is two characters; skipping the second keeps it from adding a
                // blank row.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                row.Add(cell.ToString());
                cell.Clear();
                rows.Add(row);
                row = new List<string>();
            }
            else cell.Append(c);
        }
        // Adds a last row that has no line end. After a closing line end both cell and row are
        // empty, so no extra row appears.
        if (cell.Length > 0 || row.Count > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Puts the rows on their places; returns the report lines (what matched, what did not).</summary>
    public List<string> Apply(OsmPark park, string contentFile)
    {
        var report = new List<string>();
        var folder = Path.GetDirectoryName(Path.GetFullPath(contentFile))!;
        var matched = 0;
        foreach (var row in Rows)
        {
            var place = Match(park, row);
            var label = row.Name ?? row.Id ?? "(no id or name)";
            if (place == null)
            {
                report.Add($"content: row {row.Line.ToString(CultureInfo.InvariantCulture)} (\"{label}\") matches no place of the map");
                continue;
            }
            matched++;
            if (row.Description != null) place.Description = row.Description;
            if (row.Hours != null) place.Hours = row.Hours;
            // This runs after the description is set because the hours are appended to it: "Fun
            // ride." becomes "Fun ride. Opening hours: ….", with the hours as written when
            // Describe returns null.
            if (row.Hours != null)
                place.Description = (place.Description.Length > 0 ? place.Description.TrimEnd() + " " : "") +
                                    $"Opening hours: {OpeningHours.Describe(row.Hours) ?? row.Hours}.";
            if (row.Items != null)
            {
                place.Menu.Clear();
                place.Menu.AddRange(row.Items);
            }
            if (row.Picture != null)
            {
                // A relative picture path is resolved against the content file's folder, not the
                // working directory.
                var path = Path.Combine(folder, row.Picture);
                var extension = Path.GetExtension(path).ToLowerInvariant();
                if (extension is not (".jpg" or ".jpeg" or ".png"))
                {
                    report.Add($"content: row {row.Line.ToString(CultureInfo.InvariantCulture)}: the picture {row.Picture} is no JPEG or PNG file; the drawn one stays");
                    // Only the picture is dropped: the row's description, hours and items are
                    // already applied, and it still counts as matched.
                    continue;
                }
                try { Pictures[place] = (Engine.Storage.RegularFile.ReadAllBytes(path, MaxPictureBytes), extension == ".jpeg" ? ".jpg" : extension); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    report.Add($"content: row {row.Line.ToString(CultureInfo.InvariantCulture)}: the picture {row.Picture} cannot be read ({e.Message}); the drawn one stays");
                }
            }
        }
        // The summary goes first but is made last, as the match count is known only after the
        // loop.
        report.Insert(0, $"content: {matched} of {Rows.Count} rows matched places{(Texts.Count > 0 ? $", {Texts.Count} info texts" : "")}");
        return report;
    }

    /// <summary>
    /// Tries the id first and falls back to the exact, case-sensitive name when the id is absent,
    /// malformed or not found. The first fitting place in park order wins.
    /// </summary>
    private static OsmPlace? Match(OsmPark park, Row row)
    {
        if (row.Id != null)
        {
            var parts = row.Id.Split('/');
            if (parts.Length == 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                // Rings built from a relation carry the relation's id, so OfRelation keeps
                // "way/456" from matching a ring of relation 456, and the reverse.
                var byId = parts[0] switch
                {
                    "node" => park.Places.FirstOrDefault(p => p.Nodes.Any(n => n.Id == id)),
                    "way" => park.Places.FirstOrDefault(p => p.Ways.Any(w => !w.OfRelation && w.Id == id)),
                    "relation" => park.Places.FirstOrDefault(p => p.Ways.Any(w => w.OfRelation && w.Id == id)),
                    _ => null,
                };
                if (byId != null) return byId;
            }
        }
        return row.Name == null ? null : park.Places.FirstOrDefault(p => string.Equals(p.Name, row.Name, StringComparison.Ordinal));
    }
}
