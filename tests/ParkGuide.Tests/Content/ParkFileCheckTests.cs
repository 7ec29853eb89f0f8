/*
 * Checks which key paths get reported when park data or a notifications file is faulty. Most cases
 * take the document from ParkDocs.Sound(), change or drop a key with With and Without, and turn it
 * into text. The text then goes either to ParkFileCheck, which returns the problems, or straight
 * to ParkDataReader.Read, which adds them to a list the test passes in and also returns the places
 * it read. Assertions compare paths in order, so an extra, missing or reordered report fails a
 * test.
 */
using ParkGuide.Content;
using System.Text.Json.Nodes;

namespace ParkGuide.Tests.Content;

public class ParkFileCheckTests
{
    /// <summary>
    /// Keeps the order and any repeats of the reported problems and drops their messages, so
    /// wording can change without touching these tests.
    /// </summary>
    private static List<string> Paths(string text) => ParkFileCheck.CheckParkData(text).Select(e => e.Path).ToList();

    [Fact]
    public void A_sound_document_has_no_problems() => Assert.Empty(Paths(ParkDocs.Sound().ToJsonString()));

    /// <summary>
    /// Each row has one fault and the path expected for it. Missing, null and wrongly typed values
    /// are all covered: 1 is no boolean, and neither is the text "true". 1e39 is a valid double but
    /// lies above the float maximum of about 3.4e38. The Carousel row edits the finished text, so
    /// the parser itself meets half a surrogate pair. A fault within an array carries its index, as
    /// in menu[1] for the null after "Soup".
    /// </summary>
    public static TheoryData<string, string> BadDocs => new()
    {
        // scale written without a decimal point is an integer, not a real
        { ParkDocs.Sound().With("scale", 137).ToJsonString(), "scale" },
        { ParkDocs.Sound().With("features.collectEmails", "true").ToJsonString(), "features.collectEmails" },
        { ParkDocs.Sound().With("features.useFoodFinder", 1).ToJsonString(), "features.useFoodFinder" },
        { ParkDocs.Sound().With("welcomeMessage", null).ToJsonString(), "welcomeMessage" },
        { ParkDocs.Sound().Without("infoText2").ToJsonString(), "infoText2" },
        { ParkDocs.Sound().Without("features.customField2Name").ToJsonString(), "features.customField2Name" },
        { ParkDocs.Sound().With("restaurants[0].menu", new JsonArray(System.Text.Json.Nodes.JsonValue.Create("Soup"), null)).ToJsonString(), "restaurants[0].menu[1]" },
        { ParkDocs.Sound().Without("games[0].subGames").ToJsonString(), "games[0].subGames" },
        { ParkDocs.Sound().With("rides", new JsonObject()).ToJsonString(), "rides" },
        { ParkDocs.Sound().With("scale", 1e39).ToJsonString(), "scale" },
        { ParkDocs.Sound().With("scale", -137.0).ToJsonString(), "scale" },
        { ParkDocs.Sound().ToJsonString().Replace("\"Carousel", "\"\\ud800Carousel"), "rides[0].name" },
        { "not json at all", "" },
        { "[1, 2]", "" },
    };

    [Theory]
    [MemberData(nameof(BadDocs))]
    public void A_bad_key_is_reported_with_its_path(string text, string path) => Assert.Equal([path], Paths(text));

    /// <summary>
    /// Each row turns a flag off and then removes, or sets to null, the keys that matter only while
    /// it is on. With collectEmails off, even the useCustomField flags may be missing. Dropping
    /// infoText2 while leaving the flags alone is reported in BadDocs, so it is the flag that makes
    /// the difference.
    /// </summary>
    public static TheoryData<string> CompleteWithoutUnreadKeys => new()
    {
        ParkDocs.Sound().With("features.showInfoText2", false).Without("infoText2").Without("infoButton2Name").ToJsonString(),
        ParkDocs.Sound().With("features.showCustomUrlButton", false).Without("customUrlButtonName").Without("customUrlButtonUrl").ToJsonString(),
        ParkDocs.Sound().With("features.collectEmails", false).Without("features.emailCollectionText")
            .Without("features.useCustomField1").Without("features.customField1Name")
            .Without("features.useCustomField2").Without("features.customField2Name").ToJsonString(),
        ParkDocs.Sound().With("features.useCustomField1", false).With("features.customField1Name", null).ToJsonString(),
    };

    [Theory]
    [MemberData(nameof(CompleteWithoutUnreadKeys))]
    public void Keys_that_are_not_read_may_be_absent(string text) => Assert.Empty(Paths(text));

    [Fact]
    public void Every_problem_is_listed_not_only_the_first()
    {
        // The four faults differ in kind and depth: a missing top-level key, a wrong type, a
        // missing key in a record and a null name. Reading has to go on after each one to reach
        // the next.
        var doc = ParkDocs.Sound().Without("scale").With("features.useCarFinder", "no").Without("rides[0].imageUrl")
            .With("games[0].name", null);
        Assert.Equal(["scale", "features.useCarFinder", "rides[0].imageUrl", "games[0].name"], Paths(doc.ToJsonString()));
    }

    [Fact]
    public void The_app_reads_a_records_content_only_when_its_name_matches_a_place()
    {
        var doc = ParkDocs.Sound().Without("rides[0].description").ToJsonString();
        var problems = new List<ParkJsonException>();
        // The callback's second argument is the record's name. Answering false for Carousel, which
        // is rides[0], leaves its content unread, so the missing description goes unnoticed.
        ParkDataReader.Read(doc, (_, name) => name != "Carousel", problems);
        Assert.Empty(problems);
        // The same list is used again. It was just shown to be empty, so the path found below can
        // only come from this second read.
        ParkDataReader.Read(doc, (_, _) => true, problems);
        Assert.Equal(["rides[0].description"], problems.Select(p => p.Path));
    }

    [Fact]
    public void A_record_without_a_name_is_left_out_and_the_others_are_read()
    {
        var doc = ParkDocs.Sound().With("rides[0].name", null).ToJsonString();
        var problems = new List<ParkJsonException>();
        var data = ParkDataReader.Read(doc, (_, _) => true, problems);
        Assert.Equal(["rides[0].name"], problems.Select(p => p.Path));
        var all = data.places.Values.SelectMany(list => list).ToList();
        // Assert.All passes on an empty sequence, so without this line a reader that dropped every
        // place would pass.
        Assert.NotEmpty(all);
        Assert.All(all, place => Assert.NotNull(place.name));
    }

    [Fact]
    public void Opening_hours_are_read_where_given_and_a_bad_value_leaves_none()
    {
        // One good value and one of the wrong type, an array, so a single read shows both
        // outcomes.
        var doc = ParkDocs.Sound().With("rides[0].openingHours", "Mo-Su 10:00-18:00")
            .With("games[0].openingHours", new System.Text.Json.Nodes.JsonArray("10:00"));
        var problems = new List<ParkJsonException>();
        var places = ParkDataReader.Read(doc.ToJsonString(), (_, _) => true, problems).places.Values.SelectMany(list => list);
        // Filtering by length leaves only places that have hours. The array given for games[0]
        // must not show up here, and the path below shows that it was reported.
        Assert.Equal(["Mo-Su 10:00-18:00"], places.Select(p => p.openingHours).Where(h => h.Length > 0));
        Assert.Equal(["games[0].openingHours"], problems.Select(p => p.Path));
    }

    /// <summary>
    /// The last row puts four faults in one record and expects all four: 1.0 is not accepted as an
    /// integer, "no" is not a boolean, message is missing and navigationTargetName is null. The
    /// sound startTime and heading between them add nothing.
    /// </summary>
    public static TheoryData<string, string[]> Notifications => new()
    {
        { """{"notifications":[]}""", [] },
        { """{"notifications":[{"notificationId":1,"useStartTime":false,"startTime":0,"heading":"H","message":"M","useNavigationTarget":false,"navigationTargetName":""}]}""", [] },
        { """{"other":1}""", ["notifications"] },
        { "{", [""] },
        { """{"notifications":[{"notificationId":1.0,"useStartTime":"no","startTime":0,"heading":"H","useNavigationTarget":false,"navigationTargetName":null}]}""",
            ["notifications[0].notificationId", "notifications[0].useStartTime", "notifications[0].message", "notifications[0].navigationTargetName"] },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Notifications_files_are_checked_record_by_record(string text, string[] paths) =>
        Assert.Equal(paths, ParkFileCheck.CheckNotifications(text).Select(e => e.Path));
}
