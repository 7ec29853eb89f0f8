using System.Text;
using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>
/// The search screen: what the guest types in <see cref="searchField"/> finds places, dishes and
/// games whose names hold any word of it (letter case and accents aside: "creme" finds "Crème
/// brûlée"); the rows come nearest on foot first, and a row opens its place's preview.
/// </summary>
public sealed class SearchScreen : Component
{
    /// <summary>At most this many rows: a one-letter query must not build hundreds.</summary>
    public const int MaxResults = 40;
    public const string NothingFound = "Nothing on the map matches that.";
    public const string TypeToSearch = "Type a ride, a dish, a game or a place.";

    public Menu? menu;
    public InputField? searchField;
    public SceneObject? resultContainer;
    /// <summary>A row: a button whose first child carries the name, its second the kind and the walk.</summary>
    public SceneObject? rowTemplate;
    /// <summary>Under the field: how many rows there are, or that nothing matched.</summary>
    public Label? summaryText;

    private string? shownQuery;

    /// <summary>One thing a guest may look for: its name, what it is, and the place whose preview it opens.</summary>
    public sealed record Entry(string name, string what, SceneObject place);

    protected override void Update()
    {
        var query = searchField?.text ?? "";
        if (query != shownQuery) search(query);
    }

    /// <summary>Starts afresh: an empty query and no rows.</summary>
    public void clear()
    {
        if (searchField != null) searchField.text = "";
        search("");
    }

    /// <summary>Builds the rows for a query.</summary>
    public void search(string query)
    {
        shownQuery = query;
        if (resultContainer == null || rowTemplate == null) return;
        foreach (var child in resultContainer.Children.ToArray()) Scene.Destroy(child);
        var found = find(query);
        if (summaryText != null)
            summaryText.Text = Words(query).Count == 0 ? TypeToSearch : found.Count == 0 ? NothingFound
                : found.Count == 1 ? "1 match, nearest on foot first" : found.Count + " matches, nearest on foot first";
        foreach (var (entry, walk) in found.Take(MaxResults))
        {
            var row = Scene.Instantiate(rowTemplate, resultContainer);
            row.Name = "searchResult";
            row.SetActive(true);
            row.LocalScale = Vec3.One;
            row.Children[0].GetComponent<Label>()!.Text = entry.name;
            row.Children[1].GetComponent<Label>()!.Text = entry.what + " · " + walk;
            var place = entry.place;
            row.GetComponent<Button>()?.onClick.Add(() => open(place));
        }
    }

    /// <summary>What matches the query, nearest on foot first (places no walkway leads to last, nearest in a straight line), with the walk's text.</summary>
    public List<(Entry entry, string walk)> find(string query)
    {
        var words = Words(query);
        if (words.Count == 0) return [];
        var matches = Entries().Where(e => Matches(e.name, words)).ToList();
        var visitor = menu?.gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;
        var walks = new Dictionary<SceneObject, float?>();
        float? WalkTo(SceneObject p)
        {
            if (!walks.TryGetValue(p, out var w)) walks[p] = w = menu?.path?.walkLength(p);
            return w;
        }
        return matches
            .Select(e => (e, walk: WalkTo(e.place), line: Vec3.Distance(visitor, e.place.WorldPosition)))
            .OrderBy(x => x.walk == null)
            .ThenBy(x => x.walk ?? x.line)
            .ThenBy(x => x.e.name, StringComparer.CurrentCulture)
            .Select(x => (x.e, x.walk is { } w ? WalkTexts.Walk(w) : WalkTexts.NoWalkText))
            .ToList();
    }

    /// <summary>Every place of the map, every dish (once, at each restaurant that serves it) and every game of a stall.</summary>
    private List<Entry> Entries()
    {
        var entries = new List<Entry>();
        foreach (var o in Scene.AllObjects())
        {
            if (!o.ActiveInHierarchy || PlaceKinds.Of(o) is not { } kind) continue;
            var name = PlaceNames.Of(o);
            entries.Add(new Entry(name, kind.GuestName, o));
            if (o.GetComponent<Restaurant>() is { } r)
                foreach (var dish in r.menuItems.Distinct(StringComparer.Ordinal)) entries.Add(new Entry(dish, "Dish at " + name, o));
            if (o.GetComponent<Game>() is { } g)
                foreach (var sub in g.subGames.Distinct(StringComparer.Ordinal)) entries.Add(new Entry(sub, "Game at " + name, o));
        }
        return entries;
    }

    private void open(SceneObject place)
    {
        if (menu == null) return;
        if (place.GetComponent<Displayable>() is { } d) d.display(menu);
        else menu.showFacilityCard(place);
    }

    /// <summary>Whether any word of the query begins a word of the name.</summary>
    public static bool Matches(string name, IReadOnlyList<string> queryWords)
    {
        var nameWords = Words(name);
        return queryWords.Any(q => nameWords.Any(n => n.StartsWith(q, StringComparison.Ordinal)));
    }

    /// <summary>The words of a text, in lower case and without accents ("Crème brûlée" gives "creme" and "brulee").</summary>
    public static List<string> Words(string text)
    {
        var plain = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var c = char.ToLowerInvariant(ch);
            // Combining accents (a decomposed "é") belong to the letter before them.
            if (c is >= '\u0300' and <= '\u036f') continue;
            if (Folded.TryGetValue(c, out var bare)) plain.Append(bare);
            else if (char.IsLetterOrDigit(c)) plain.Append(c);
            // An apostrophe joins ("Fisher's"); anything else that is no letter or digit parts words.
            else if (c is not ('\'' or '\u2019')) plain.Append(' ');
        }
        return plain.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    // The app runs without the platform's culture data, so letters with accents are folded by
    // this table (the Latin letters of the languages a park's names are likely to use).
    private static readonly Dictionary<char, string> Folded = BuildFolded();

    private static Dictionary<char, string> BuildFolded()
    {
        var table = new Dictionary<char, string>
        {
            ['ß'] = "ss", ['æ'] = "ae", ['œ'] = "oe", ['ø'] = "o", ['đ'] = "d", ['ł'] = "l", ['ı'] = "i", ['þ'] = "th",
        };
        foreach (var (bare, accented) in new[]
                 {
                     ("a", "àáâãäåāăą"), ("c", "çćĉċč"), ("d", "ďð"), ("e", "èéêëēĕėęě"), ("g", "ĝğġģ"), ("h", "ĥħ"),
                     ("i", "ìíîïĩīĭįİ"), ("j", "ĵ"), ("k", "ķ"), ("l", "ĺļľŀ"), ("n", "ñńņňŉ"), ("o", "òóôõöōŏő"),
                     ("r", "ŕŗř"), ("s", "śŝşšș"), ("t", "ţťŧț"), ("u", "ùúûüũūŭůűų"), ("w", "ŵ"), ("y", "ýÿŷ"), ("z", "źżž"),
                 })
            foreach (var c in accented) table[char.ToLowerInvariant(c)] = bare;
        return table;
    }
}
