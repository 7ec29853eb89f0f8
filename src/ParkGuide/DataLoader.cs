using System.Collections;
using System.Globalization;
using ParkGuide.Content;
using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide;

/// <summary>The start-up spine: fetches the park data, applies it and hands over to the map.</summary>
public sealed class DataLoader : Component
{
    public const string WelcomeShownKey = "WelcomeMessageAlreadyShown";

    public Menu? menu;
    public MainMenu? mainMenu;
    public WelcomeMessageScreen? welcomeMessageScreenPortrait;
    public WelcomeMessageScreen? welcomeMessageScreenLandscape;
    public InfoScreen? infoScreen1;
    public InfoScreen? infoScreen2;
    public EmailCollectionScreen? emailCollectionScreenPortrait;
    public EmailCollectionScreen? emailCollectionScreenLandscape;
    public Canvas? loadingCanvas;
    public SceneObject? loadingSpinner;
    public List<string> preloadImagUrls = new();

    /// <summary>The one-line note on the map while the guide runs on kept park information.</summary>
    public Label? offlineNote;

    /// <summary>How long the guide waits between its background tries while it runs on kept park information.</summary>
    public const float OfflineRetrySeconds = 30;

    /// <summary>The rides' live status, fetched with the park messages; the lists, the preview and the map labels show it.</summary>
    public readonly LiveStatus liveStatus = new();

    // State of the notification poller.
    private string notificationsUrl = "";
    private string rideStatusUrl = "";
    private float nextPollTime;

    // The last good documents, kept for a start without the content host.
    private KeptDocument? keptParkData;
    private KeptDocument? keptNotifications;
    private KeptDocument? keptRideStatus;
    private bool loaded;
    private string appliedParkData = "";

    protected override void Awake()
    {
        Notification.preferences = Platform.Preferences;
        keptParkData = new KeptDocument(Platform.Files, KeptDocument.ParkDataFile, Platform.Log);
        keptNotifications = new KeptDocument(Platform.Files, KeptDocument.NotificationsFile, Platform.Log);
        keptRideStatus = new KeptDocument(Platform.Files, KeptDocument.RideStatusFile, Platform.Log);
    }

    /// <summary>Whether the guide runs on kept park information because the content host could not be reached.</summary>
    public bool isOffline => offlineNote is { SceneObject.ActiveSelf: true };

    protected override void Start()
    {
        if (loadingCanvas != null) loadingCanvas.Enabled = true;
        StartTask(nameof(animateLoadingSpinnerCo));
        loadParkData();
    }

    // The first request for the park data when it was sent before the first frame.
    private WebRequest? askedAhead;

    /// <summary>
    /// Sends the first request for the park data before the app's first frame, from the thread
    /// that built the park while the window opens: the server's and the web layer's first answer
    /// is slow, and the first load takes this request's answer instead of asking again.
    /// </summary>
    public void askAhead()
    {
        if (askedAhead != null) return;
        var names = CollectPlaces().Names();
        askedAhead = Platform.Web.Get(parkDataUrl(), text => Read(text, names));
    }

    /// <summary>Starts an attempt to load the park data (also the retry of the load-error screen).</summary>
    public void loadParkData() => StartTask(nameof(loadParkDataCo));

    public void pollNotifications() => StartTask(nameof(pollNotificationsCo));

    /// <summary>Retry after a failed load: the error screen goes, a new attempt starts.</summary>
    public void retryLoad()
    {
        menu?.hideLoadError();
        loadParkData();
    }

    private IEnumerator animateLoadingSpinnerCo()
    {
        while (true)
        {
            loadingSpinner?.Rotate(Vec3.UnitZ, -40);
            yield return new WaitForSeconds(0.04f);
        }
    }

    /// <summary>The address of the park data file of this build.</summary>
    public static string parkDataUrl() => Config.TEST_APP
        ? Config.HOST + "/getParkData?name=" + Park.PARK_NAME
        : Config.S3 + "/" + Config.PARK_ID.ToString(CultureInfo.InvariantCulture) + "/parkData.txt";

    private IEnumerator loadParkDataCo()
    {
        // The document is read where the answer arrives, off the main thread, against the
        // names of the park's places as they are now.
        var places = CollectPlaces();
        var names = places.Names();
        // The places do not change before the first frame, so a request sent ahead was read against the same names.
        var request = askedAhead ?? Platform.Web.Get(parkDataUrl(), text => Read(text, names));
        askedAhead = null;
        yield return request;
        if (loaded) yield break;
        if (request.Error != null)
        {
            var offline = startFromKeptParkData();
            if (!offline) menu?.showLoadError();
            Platform.Log.Write(Clock() + " " + request.Error);
            yield break;
        }

        // The whole document is checked before anything is applied: a bad one is handled like a
        // failed request and leaves everything (the welcome rule included) as it was.
        var read = request.Prepared as ParkDataRead ?? Read(request.Text, names);
        if (!Accepted(read, "park data rejected", out var data))
        {
            if (!startFromKeptParkData()) menu?.showLoadError();
            yield break;
        }
        var receivedUtc = Platform.DeviceClock.UtcNow;
        var welcomed = Apply(data, places, request.Text);
        // The map shows in this frame; what is remembered on disk is written in the next one.
        yield return null;
        if (welcomed) Platform.Preferences.Save();
        keptParkData?.Keep(request.Text, receivedUtc);
    }

    /// <summary>A park data document as read: the data, or the reader's problems or its own fault.</summary>
    private sealed record ParkDataRead(ParkData? Data, List<ParkJsonException> Problems, Exception? Fault);

    /// <summary>Reads a park data document against the places' names; on any thread.</summary>
    private static ParkDataRead Read(string text, IReadOnlyDictionary<PlaceKind, HashSet<string>> names)
    {
        var problems = new List<ParkJsonException>();
        try
        {
            var data = ParkDataReader.Read(text, (kind, name) => names.TryGetValue(kind, out var these) && these.Contains(name), problems);
            return new ParkDataRead(data, problems, null);
        }
        catch (Exception e) { return new ParkDataRead(null, problems, e); }
    }

    /// <summary>Reads a park data document; its problems are logged under the given heading.</summary>
    private bool TryRead(string text, Places places, string heading, out ParkData data) =>
        Accepted(Read(text, places.Names()), heading, out data);

    /// <summary>Whether the document read passed; its problems are logged under the given heading.</summary>
    private bool Accepted(ParkDataRead read, string heading, out ParkData data)
    {
        data = null!;
        if (read.Fault is { } e)
        {
            // A fault of the reader itself must still end like a refused document, never in a
            // loading screen that turns for ever.
            Platform.Log.Write($"{heading}: the document could not be read ({e.GetType().Name}: {e.Message})");
            return false;
        }
        var problems = read.Problems;
        if (problems.Count == 0)
        {
            data = read.Data!;
            return true;
        }
        var more = problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "";
        Platform.Log.Write($"{heading}: {problems[0].Message}{more}");
        return false;
    }

    // ---- a start without the content host ----

    /// <summary>
    /// Applies the last park data that passed the checks, when there is one, and shows the offline
    /// note; the kept park messages are looked at at once, and the host is tried again in the background.
    /// </summary>
    private bool startFromKeptParkData()
    {
        if (keptParkData?.Read(Platform.DeviceClock.UtcNow) is not { } kept) return false;
        var places = CollectPlaces();
        if (!TryRead(kept.text, places, "the kept park information cannot be used", out var data)) return false;
        menu?.hideLoadError();
        if (Apply(data, places, kept.text)) Platform.Preferences.Save();
        if (offlineNote != null)
        {
            offlineNote.Text = offlineNoteText(kept.receivedUtc);
            offlineNote.SceneObject.SetActive(true);
        }
        Platform.Log.Write($"the content host cannot be reached; the park information received {kept.receivedUtc:yyyy-MM-dd HH:mm} UTC is shown");
        if (keptNotifications?.Read(Platform.DeviceClock.UtcNow) is { } messages) StartTask(processNotifications(messages.text));
        // The status last received; how old it is shows beside it.
        if (keptRideStatus?.Read(Platform.DeviceClock.UtcNow) is { } status) takeRideStatus(status.text, RideStatusRead.Of(status.text), keep: false);
        StartTask(nameof(keepTryingParkDataCo));
        return true;
    }

    /// <summary>The note's text while the map shows without any park information.</summary>
    public const string NotLoadedYetText = "Offline — park information could not be loaded yet";
    /// <summary>The note's text once the park information arrived during such a run: it is shown from the next start.</summary>
    public const string NextStartText = "Park information loaded — shown from the next start";

    /// <summary>
    /// The load-error screen's "Show the map": on a first start without the content host, the map
    /// of the shipped scene with its places as the scene names them, the lists from what the scene
    /// knows, the offline note, and the tries for the park information going on in the background.
    /// The park information that then arrives is kept and shown from the next start.
    /// </summary>
    public void showMapWithoutParkData()
    {
        if (loaded) return;
        loaded = true;
        menu?.hideLoadError();
        // Without the park's texts the screens that are nothing but texts have nothing to show.
        mainMenu?.disableInfoScreen1();
        mainMenu?.disableInfoScreen2();
        mainMenu?.disableCustomUrlButton();
        mainMenu?.disableEmailCollectionScreen();
        mainMenu?.assignButtonColors();
        menu?.closeAllMenus();
        StopTask(nameof(animateLoadingSpinnerCo));
        if (loadingCanvas != null) Scene.Destroy(loadingCanvas.SceneObject);
        if (offlineNote != null)
        {
            offlineNote.Text = NotLoadedYetText;
            offlineNote.SceneObject.SetActive(true);
        }
        Platform.Log.Write("the content host cannot be reached; the map is shown without park information");
        StartTask(nameof(pollNotificationsCo));
        StartTask(nameof(keepTryingParkDataCo));
    }

    /// <summary>The note's text: "Offline — park information from" and the day it arrived.</summary>
    public static string offlineNoteText(DateTime receivedUtc) =>
        "Offline — park information from " + receivedUtc.ToLocalTime().ToString("d MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// While the guide runs on kept park information, asks the host again now and then. Park data
    /// that passes the checks is kept for the next start; the note goes when it is the same as
    /// what is shown (what was applied once cannot be taken back, so newer data waits for the next start).
    /// </summary>
    private IEnumerator keepTryingParkDataCo()
    {
        while (true)
        {
            yield return new WaitForSeconds(OfflineRetrySeconds);
            var request = Platform.Web.Get(parkDataUrl());
            yield return request;
            if (request.Error != null) continue;
            if (!TryRead(request.Text, CollectPlaces(), "park data rejected", out _)) continue;
            keptParkData?.Keep(request.Text, Platform.DeviceClock.UtcNow);
            if (appliedParkData.Length == 0)
            {
                if (offlineNote != null) offlineNote.Text = NextStartText;
                Platform.Log.Write("the content host is back; its park information is shown from the next start");
            }
            else if (request.Text == appliedParkData)
            {
                offlineNote?.SceneObject.SetActive(false);
                Platform.Log.Write("the content host is back; the park information shown is current");
            }
            else
            {
                Platform.Log.Write("the content host is back with newer park information; it is shown from the next start");
            }
            yield break;
        }
    }

    /// <summary>
    /// Applies the park data; true when the welcome is shown now. It is shown once: the
    /// preference that says so is set here, and the caller saves it.
    /// </summary>
    private bool Apply(ParkData data, Places places, string text)
    {
        loaded = true;
        appliedParkData = text;
        var f = data.features;
        Config.PARK_SCALE = (float)data.scale;

        var showWelcomeMessage = f.showWelcomeMessage;
        if (showWelcomeMessage)
        {
            if (Platform.Preferences.GetInt(WelcomeShownKey, 0) == 1) showWelcomeMessage = false;
            else Platform.Preferences.SetInt(WelcomeShownKey, 1, save: false);
        }
        welcomeMessageScreenPortrait?.setWelcomeMessage(data.welcomeMessage);
        welcomeMessageScreenLandscape?.setWelcomeMessage(data.welcomeMessage);

        var mm = mainMenu;
        if (mm != null)
        {
            if (!f.useBathroomFinder) mm.disableBathroomButton();
            if (!f.useFoodFinder) mm.disableFoodButton();
            if (!f.showGamesButton) mm.disableGamesButton();
            if (!f.listShowTimes) mm.disableShowsButton();
            if (!f.useRetailFinder) mm.disableRetailButton();
            if (!f.listRidesByGroup) mm.disableRidesButton();
            if (!f.showGuestServicesButton) mm.disableGuestServicesButton();
            if (!f.useCarFinder) mm.disableCarLocatorButton();
        }

        if (f.showInfoText1)
        {
            infoScreen1?.setText(data.infoText1!);
            mm?.setInfo1ButtonName(data.infoButton1Name!);
        }
        else mm?.disableInfoScreen1();
        if (f.showInfoText2)
        {
            infoScreen2?.setText(data.infoText2!);
            mm?.setInfo2ButtonName(data.infoButton2Name!);
        }
        else mm?.disableInfoScreen2();
        if (f.showCustomUrlButton) mm?.setCustomUrlButton(data.customUrlButtonName!, data.customUrlButtonUrl!);
        else mm?.disableCustomUrlButton();

        if (f.collectEmails)
        {
            welcomeMessageScreenPortrait?.disableOkButton();
            welcomeMessageScreenLandscape?.disableOkButton();
            var signups = new[] { emailCollectionScreenPortrait, emailCollectionScreenLandscape };
            foreach (var s in signups) s?.setEmailCollectionText(f.emailCollectionText!);
            foreach (var s in signups)
                if (f.useCustomField1) s?.setCustomField1Name(f.customField1Name!);
                else s?.removeCustomField1();
            foreach (var s in signups)
                if (f.useCustomField2) s?.setCustomField2Name(f.customField2Name!);
                else s?.removeCustomField2();
        }
        else
        {
            mm?.disableEmailCollectionScreen();
            welcomeMessageScreenPortrait?.disableYesAndNoButtons();
            welcomeMessageScreenLandscape?.disableYesAndNoButtons();
        }

        mm?.assignButtonColors();

        Bind(data, places);

        if (showWelcomeMessage) menu?.queuePopup(new QueueableWelcomeMessage());
        else menu?.closeAllMenus();

        StartTask(nameof(pollNotificationsCo));
        StopTask(nameof(animateLoadingSpinnerCo));
        if (loadingCanvas != null) Scene.Destroy(loadingCanvas.SceneObject);
        StartTask(nameof(preFetchImages));
        return showWelcomeMessage;
    }

    // ---- binding of places by exact name ----

    /// <summary>The place components of the scene, by the kind the park data describes them under.</summary>
    private sealed class Places
    {
        public readonly Dictionary<PlaceKind, List<Component>> byKind = PlaceKinds.Described.ToDictionary(k => k.Kind, _ => new List<Component>());

        /// <summary>The places' names by kind, as they are now: what a document is read against.</summary>
        public Dictionary<PlaceKind, HashSet<string>> Names() =>
            byKind.ToDictionary(k => k.Key, k => k.Value.Select(p => p.SceneObject.Name).ToHashSet(StringComparer.Ordinal));
    }

    private Places CollectPlaces()
    {
        var places = new Places();
        var described = PlaceKinds.Described.ToArray();
        foreach (var o in Scene.AllObjects())
        {
            var components = o.Components;
            // Each kind's first component on the object, kinds in the park data's order.
            foreach (var kind in described)
                for (var i = 0; i < components.Count; i++)
                    if (components[i].GetType() == kind.Component)
                    {
                        places.byKind[kind.Kind].Add(components[i]);
                        break;
                    }
        }
        return places;
    }

    /// <summary>Gives every place whose object has exactly a record's name the record's content; nothing is cleared.</summary>
    private void Bind(ParkData data, Places places)
    {
        foreach (var kind in PlaceKinds.Described)
            foreach (var rec in data.Records(kind.Kind))
                foreach (var place in places.byKind[kind.Kind].Where(p => string.Equals(p.SceneObject.Name, rec.name, StringComparison.Ordinal)))
                {
                    kind.Fill!(place, rec);
                    if (place is Displayable shown) shown.openingHours = rec.openingHours;
                    preloadImagUrls.Add(rec.imageUrl);
                }
    }

    // ---- picture prefetch ----

    private IEnumerator preFetchImages()
    {
        while (preloadImagUrls.Count > 0)
        {
            var address = preloadImagUrls[0];
            preloadImagUrls.RemoveAt(0);
            ImageCache.instance?.fetchImage(address, null);
            yield return new WaitForSeconds(0.05f);
        }
    }

    // ---- park messages ----

    private IEnumerator pollNotificationsCo()
    {
        notificationsUrl = Config.S3 + "/" + Config.PARK_ID.ToString(CultureInfo.InvariantCulture) + "/notifications.txt";
        rideStatusUrl = Config.S3 + "/" + Config.PARK_ID.ToString(CultureInfo.InvariantCulture) + "/" + RideStatusFile.FileName;
        nextPollTime = 0;
        while (true)
        {
            yield return new WaitForSeconds(5);
            if (Platform.Clock.Time > nextPollTime)
            {
                nextPollTime = Platform.Clock.Time + 60;
                // Both files are asked for at once; the web layer sends the tags it holds, so an unchanged file costs no body.
                var request = Platform.Web.Get(notificationsUrl);
                var status = Platform.Web.Get(rideStatusUrl, RideStatusRead.Of);
                yield return request;
                if (request.Error == null)
                {
                    yield return processNotifications(request.Text);
                    if (notificationsAccepted) keepNotifications(request.Text);
                }
                else
                {
                    // The operator sees why the messages did not come; the next poll tries again.
                    Platform.Log.Write(Clock() + " notifications not fetched: " + request.Error);
                    if (isOffline && keptNotifications?.Read(Platform.DeviceClock.UtcNow) is { } kept)
                    {
                        // Messages kept from an earlier start still come up when their time arrives.
                        yield return processNotifications(kept.text);
                    }
                }
                yield return status;
                if (status.Error == null) takeRideStatus(status.Text, status.Prepared as RideStatusRead ?? RideStatusRead.Of(status.Text), keep: true);
                else
                {
                    // A park without live status answers 404 every time: said once, not every minute.
                    if (!rideStatusMissingSaid) Platform.Log.Write(Clock() + " ride status not fetched: " + status.Error);
                    rideStatusMissingSaid = true;
                    // What was shown stays, and its age says how current it is.
                    menu?.showRideStatus();
                }
            }
        }
    }

    private bool rideStatusMissingSaid;

    /// <summary>A ride status document as read off the main thread: its rows, or why it was refused.</summary>
    private sealed record RideStatusRead(List<RideStatus>? Rows, string? Problem)
    {
        public static RideStatusRead Of(string text)
        {
            try { return new(RideStatusFile.Read(text), null); }
            catch (ParkJsonException e) { return new(null, e.Message); }
            catch (Exception e) { return new(null, $"it could not be read ({e.GetType().Name}: {e.Message})"); }
        }
    }

    /// <summary>Takes a ride status document that passed the reader whole; a refused one changes nothing.</summary>
    private void takeRideStatus(string text, RideStatusRead read, bool keep)
    {
        if (read.Rows is not { } rows)
        {
            Platform.Log.Write("ride status rejected: " + read.Problem);
            menu?.showRideStatus();
            return;
        }
        rideStatusMissingSaid = false;
        liveStatus.Apply(rows);
        menu?.showRideStatus();
        if (keep) keepRideStatus(text);
    }

    // The keeping of the last long status document, so that copies are written one after another.
    private Task keepingRideStatus = Task.CompletedTask;

    /// <summary>Keeps a status document that passed the reader; a long one is written by a worker.</summary>
    private void keepRideStatus(string text)
    {
        if (keptRideStatus is not { } kept) return;
        var receivedUtc = Platform.DeviceClock.UtcNow;
        if (text.Length <= ParseOffThreadChars && keepingRideStatus.IsCompleted) kept.Keep(text, receivedUtc);
        else keepingRideStatus = keepingRideStatus.ContinueWith(_ => kept.Keep(text, receivedUtc), TaskScheduler.Default);
    }

    /// <summary>Records handled in one frame; a long file is worked through over several frames.</summary>
    public const int NotificationsPerFrame = 500;

    /// <summary>Texts longer than this are parsed off the main thread, so their parsing costs no frame.</summary>
    public const int ParseOffThreadChars = 64 * 1024;

    /// <summary>
    /// Processes one notifications document: its records in order, up to
    /// <see cref="NotificationsPerFrame"/> a frame; a long document is parsed on a worker thread
    /// while the frames go on. The first bad record ends the processing, and the records not
    /// handled yet are looked at again at the next poll.
    /// </summary>
    private IEnumerator processNotifications(string text)
    {
        notificationsAccepted = false;
        ParsedNotifications parsed;
        if (text.Length <= ParseOffThreadChars)
        {
            Platform.Log.Write(Clock() + text);
            parsed = ParsedNotifications.Of(text);
        }
        else
        {
            // The worker also writes the document to the log: the line is as long as the
            // document, and copying it and writing it to the log file would take a frame.
            // Of never throws, so the worker always leaves its result; the task's end publishes it.
            var log = Platform.Log;
            var clock = Clock();
            ParsedNotifications? fromWorker = null;
            var parsing = Task.Run(() =>
            {
                log.Write(clock + text);
                fromWorker = ParsedNotifications.Of(text);
            });
            yield return new WaitUntil(() => parsing.IsCompleted);
            parsed = fromWorker ?? new ParsedNotifications(null, "it could not be read");
        }
        if (parsed.Problem != null)
        {
            Platform.Log.Write("notifications file rejected: " + parsed.Problem);
            yield break;
        }
        // Whole seconds since 1970 in 64 bits, so the comparison holds past 2038.
        var now = Platform.DeviceClock.UnixSeconds;
        var records = parsed.Records!;
        // Room for every record at once, so the queue's large arrays are not grown again and again.
        menu?.reservePopups(records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            if (!processNotification(records, i, now)) yield break;
            if ((i + 1) % NotificationsPerFrame == 0) yield return null;
        }
        notificationsAccepted = true;
    }

    // The keeping of the last long document, so that copies are written one after another.
    private Task keepingNotifications = Task.CompletedTask;

    /// <summary>
    /// Keeps a notifications document that passed the checks; a long one is encoded and written
    /// by a worker, after any copy still being written.
    /// </summary>
    private void keepNotifications(string text)
    {
        if (keptNotifications is not { } kept) return;
        var receivedUtc = Platform.DeviceClock.UtcNow;
        if (text.Length <= ParseOffThreadChars && keepingNotifications.IsCompleted) kept.Keep(text, receivedUtc);
        else keepingNotifications = keepingNotifications.ContinueWith(_ => kept.Keep(text, receivedUtc), TaskScheduler.Default);
    }

    // Whether the last document processed passed the checks whole, so it may be kept for an offline start.
    private bool notificationsAccepted;

    /// <summary>Handles one record; false when it is bad, which ends the processing of its document.</summary>
    private bool processNotification(List<JsonValue> records, int index, long now)
    {
        try
        {
            var record = records[index];
            var id = NotificationsFile.Id(record);
            if (!Notification.messageIsNew(id)) return true;
            var (useStartTime, startTime) = NotificationsFile.StartTime(record);
            Platform.Log.Write("notification start time test: " + now.ToString(CultureInfo.InvariantCulture)
                + " <=> " + startTime.ToString(CultureInfo.InvariantCulture));
            if (useStartTime && now <= startTime) return true;
            var n = NotificationsFile.Content(records, index, id);
            if (menu == null || menu.popupQueueContains(n)) return true;
            menu.queuePopup(n);
            return true;
        }
        catch (ParkJsonException e)
        {
            Platform.Log.Write("notifications file rejected: " + e.Message);
            return false;
        }
        catch (Exception e)
        {
            // Whatever else goes wrong with one document, the poll goes on for the session.
            Platform.Log.Write($"notifications file rejected: it could not be read ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>A notifications document read as far as its list of records, or why it could not be.</summary>
    private sealed record ParsedNotifications(List<JsonValue>? Records, string? Problem)
    {
        public static ParsedNotifications Of(string text)
        {
            try { return new(NotificationsFile.Records(JsonValue.Parse(text)), null); }
            catch (ParkJsonException e) { return new(null, e.Message); }
            catch (Exception e) { return new(null, $"it could not be read ({e.GetType().Name}: {e.Message})"); }
        }
    }

    private string Clock() => Platform.Clock.Time.ToString(CultureInfo.InvariantCulture);
}
