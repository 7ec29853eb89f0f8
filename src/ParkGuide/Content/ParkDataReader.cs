/*
 * Turns the text of a park data document into a ParkData, passing each read through one Collector
 * that appends failures to the caller's problems list and lets reading go on. Read parses first,
 * then takes the feature switches, the texts those switches call for, and last the place records
 * of each described kind through Records. The list is only added to, never cleared, so a caller
 * passes an empty one and uses the result only if it is still empty afterwards.
 */
using ParkGuide.Places;

namespace ParkGuide.Content;

/// <summary>
/// The one reader of park data documents, used by the app before it applies a document and by
/// the staff's file check. It collects every problem with its path instead of stopping at the
/// first, so a check lists them all; the app applies nothing unless the list is empty.
/// </summary>
public static class ParkDataReader
{
    /// <summary>
    /// Reads a document. <paramref name="hasPlace"/> says whether the scene has a place of a kind
    /// with a name; a record's content is read only then. Null (no scene): every record is read.
    /// </summary>
    public static ParkData Read(string text, Func<PlaceKind, string, bool>? hasPlace, List<ParkJsonException> problems)
    {
        var data = new ParkData();
        JsonValue doc;
        // Without a parsed document there is nothing to read on from, so a syntax error ends here
        // as one problem and the data keeps its initial values.
        try { doc = JsonValue.Parse(text); }
        catch (ParkJsonException e)
        {
            problems.Add(e);
            return data;
        }
        var r = new Collector(problems);
        // A root that is not an object stops the reading too; otherwise each key below would add a
        // problem of its own for the same cause.
        if (!r.Try(() => doc.AsObject(), out _)) return data;

        // When "features" cannot be read, that one problem stands for all its switches: they are
        // skipped, while the scale, the welcome message and the places are still checked.
        var hasFeatures = r.Try(() => doc.Object("features"), out var features);
        // The fallback 0 lies below SmallestScale, so it cannot be mistaken for a scale that
        // passed the range check.
        data.scale = r.Get(() => doc.Real("scale", ParkData.SmallestScale, ParkData.LargestScale), 0);
        var f = data.features;
        if (hasFeatures)
        {
            f.showWelcomeMessage = r.Get(() => features.Bool("showWelcomeMessage"), false);
        }
        data.welcomeMessage = r.Get(() => doc.Text("welcomeMessage"), "");
        if (hasFeatures)
        {
            f.useBathroomFinder = r.Get(() => features.Bool("useBathroomFinder"), true);
            f.useFoodFinder = r.Get(() => features.Bool("useFoodFinder"), true);
            f.showGamesButton = r.Get(() => features.Bool("showGamesButton"), true);
            f.listShowTimes = r.Get(() => features.Bool("listShowTimes"), true);
            f.useRetailFinder = r.Get(() => features.Bool("useRetailFinder"), true);
            f.listRidesByGroup = r.Get(() => features.Bool("listRidesByGroup"), true);
            f.showGuestServicesButton = r.Get(() => features.Bool("showGuestServicesButton"), true);
            f.useCarFinder = r.Get(() => features.Bool("useCarFinder"), true);

            f.showInfoText1 = r.Get(() => features.Bool("showInfoText1"), false);
            // The texts are required only while their switch is on. With it off they stay null and
            // their absence is no problem; a switch that fails to read counts as off, so it adds
            // one problem, not three.
            if (f.showInfoText1)
            {
                data.infoText1 = r.Get(() => doc.Text("infoText1"), "");
                data.infoButton1Name = r.Get(() => doc.Text("infoButton1Name"), "");
            }
            f.showInfoText2 = r.Get(() => features.Bool("showInfoText2"), false);
            if (f.showInfoText2)
            {
                data.infoText2 = r.Get(() => doc.Text("infoText2"), "");
                data.infoButton2Name = r.Get(() => doc.Text("infoButton2Name"), "");
            }
            f.showCustomUrlButton = r.Get(() => features.Bool("showCustomUrlButton"), false);
            if (f.showCustomUrlButton)
            {
                data.customUrlButtonName = r.Get(() => doc.Text("customUrlButtonName"), "");
                data.customUrlButtonUrl = r.Get(() => doc.Text("customUrlButtonUrl"), "");
            }
            f.collectEmails = r.Get(() => features.Bool("collectEmails"), false);
            if (f.collectEmails)
            {
                // Unlike the info texts, the sign-up texts are keys of "features", not of the
                // document's root.
                f.emailCollectionText = r.Get(() => features.Text("emailCollectionText"), "");
                f.useCustomField1 = r.Get(() => features.Bool("useCustomField1"), false);
                if (f.useCustomField1) f.customField1Name = r.Get(() => features.Text("customField1Name"), "");
                f.useCustomField2 = r.Get(() => features.Bool("useCustomField2"), false);
                if (f.useCustomField2) f.customField2Name = r.Get(() => features.Text("customField2Name"), "");
            }
        }

        foreach (var kind in PlaceKinds.Described)
            data.places[kind.Kind] = Records(doc, kind.DataKey!, kind.Kind, kind.ItemsKey, hasPlace, r);
        return data;
    }

    private static List<PlaceRecord> Records(JsonValue doc, string key, PlaceKind kind, string? itemsKey,
        Func<PlaceKind, string, bool>? hasPlace, Collector r)
    {
        var list = new List<PlaceRecord>();
        // A kind whose array cannot be read adds one problem and gets an empty list.
        if (!r.Try(() => doc.Array(key), out var records)) return list;
        foreach (var record in records)
        {
            // A record without a readable name is dropped, since hasPlace needs the name: of three
            // records with the second unnamed, two are returned and one problem is added, so
            // positions here can differ from the document's.
            if (!r.Try(() => record.Text("name"), out var name)) continue;
            var place = new PlaceRecord { name = name };
            // A record the scene has no place for is still listed, by name alone; faults in its
            // other keys go unreported.
            if (hasPlace == null || hasPlace(kind, name))
            {
                place.contentRead = true;
                place.description = r.Get(() => record.Text("description"), "");
                place.imageUrl = r.Get(() => record.Text("imageUrl"), "");
                if (itemsKey != null) place.items = r.Get(() => record.TextArray(itemsKey), new List<string>());
                // Opening hours are optional: a missing key is fine, a present one that cannot be
                // read is a problem.
                if (record.Has("openingHours")) place.openingHours = r.Get(() => record.Text("openingHours"), "");
            }
            list.Add(place);
        }
        return list;
    }

    /// <summary>Reads values and keeps every failure instead of stopping at the first.</summary>
    internal sealed class Collector(List<ParkJsonException> problems)
    {
        /// <summary>
        /// Only ParkJsonException is collected; any other exception passes through to the caller of
        /// Read. On false the value is the type's default, null for classes, so check the result
        /// before using it.
        /// </summary>
        public bool Try<T>(Func<T> read, out T value)
        {
            try
            {
                value = read();
                return true;
            }
            catch (ParkJsonException e)
            {
                problems.Add(e);
                value = default!;
                return false;
            }
        }

        public T Get<T>(Func<T> read, T fallback) => Try(read, out var v) ? v : fallback;
    }
}
