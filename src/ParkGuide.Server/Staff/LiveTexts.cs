using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;
using ParkGuide.Server.Content;
using ParkGuide.Server.Http;

namespace ParkGuide.Server.Staff;

/// <summary>
/// The texts guests poll that staff change from the console: the ride status, and the
/// notifications file (the content folder's messages followed by the published ones). Both are
/// made from the shared store and kept here for at most <see cref="Fresh"/>, so every instance
/// serves the same bytes, and so the same entity tag, within a second of a change.
/// </summary>
public sealed class LiveTexts(ParkSettings settings, ContentFolder content, RideStatuses rides, PublishedMessages messages)
{
    /// <summary>How long a made text is served before the store is asked again.</summary>
    public static readonly TimeSpan Fresh = TimeSpan.FromMilliseconds(500);

    private readonly string _statusPath = string.Create(CultureInfo.InvariantCulture, $"/{settings.PARK_ID}/{RideStatusFile.FileName}");
    private readonly string _notificationsPath = string.Create(CultureInfo.InvariantCulture, $"/{settings.PARK_ID}/notifications.txt");
    private readonly ConcurrentDictionary<(string Kind, string Base), (ServedFile? Text, long Made)> _made = new();
    private const string Status = "status", Notifications = "notifications";

    /// <summary>The reads of the store under way, one per text at most.</summary>
    private readonly ConcurrentDictionary<(string Kind, string Base), Making> _making = new();

    /// <summary>How many changes were made here: a read begun before one is not kept.</summary>
    private int _generation;

    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Past this many kept texts (one per base address) the keeping starts afresh.</summary>
    private const int MaxKept = 64;

    /// <summary>A change made here is served here at once; other instances follow within <see cref="Fresh"/>.</summary>
    public void Changed()
    {
        Interlocked.Increment(ref _generation);
        _made.Clear();
    }

    public void Use(WebApplication app)
    {
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ParkGuide.Server.Staff");
        app.Use(Answer);
    }

    private Task Answer(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) return next(context);
        var path = request.Path.Value;
        if (string.Equals(path, _statusPath, StringComparison.Ordinal))
        {
            // Most polls find a text made within the last half second, answered at once;
            // making one asks the store, off the socket thread.
            return Kept((Status, ""), out var status) ? ContentFolder.Write(context, status!) : SocketThreads.OffSocketThread(context, ServeStatus);
        }
        if (string.Equals(path, _notificationsPath, StringComparison.Ordinal))
        {
            var ownBase = content.OwnBase(context);
            if (!Kept((Notifications, ownBase), out var notifications)) return ServeNotificationsOffSocketThread(context, next, ownBase);
            return notifications is not null ? ContentFolder.Write(context, notifications) : content.TryServe(context, _notificationsPath) ?? next(context);
        }
        return next(context);
    }

    // A method of its own: a lambda that captures is allocated as its method begins, and in the
    // middleware above that would be on every request the server answers.
    private Task ServeNotificationsOffSocketThread(HttpContext context, RequestDelegate next, string ownBase) =>
        SocketThreads.OffSocketThread(context, c => ServeNotifications(c, next, ownBase));

    /// <summary>
    /// Whether a text made less than <see cref="Fresh"/> ago is kept. Once it is half that old,
    /// the next one is made beside the polls, so polls that keep coming never wait on the store.
    /// </summary>
    private bool Kept((string Kind, string Base) key, out ServedFile? text)
    {
        if (!_made.TryGetValue(key, out var entry))
        {
            text = null;
            return false;
        }
        text = entry.Text;
        var age = Environment.TickCount64 - entry.Made;
        if (age >= Fresh.TotalMilliseconds) return false;
        if (age >= Fresh.TotalMilliseconds / 2 && !_making.ContainsKey(key)) MakeAhead(key);
        return true;
    }

    private void MakeAhead((string Kind, string Base) key) =>
        // A failure is already logged and the kept text stays served until it is stale.
        _ = Shared(key, key.Kind == Status ? MakeStatus : () => MakeNotifications(key.Base))
            .ContinueWith(static made => made.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private async Task ServeStatus(HttpContext context)
    {
        ServedFile? text;
        try
        {
            text = await Made((Status, ""), MakeStatus).ConfigureAwait(false);
        }
        catch (StoreUnreachable)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = ContentFolder.TextType;
            await context.Response.WriteAsync("The ride status cannot be read just now.\n").ConfigureAwait(false);
            return;
        }
        await ContentFolder.Write(context, text!).ConfigureAwait(false);
    }

    private async Task<ServedFile?> MakeStatus()
    {
        var all = await rides.ReadAsync().ConfigureAwait(false);
        var changed = all.Count == 0 ? 0 : all.Max(r => r.Changed);
        return content.MadeText(RideStatusFile.Write(all), DateTimeOffset.FromUnixTimeSeconds(changed), "");
    }

    private async Task ServeNotifications(HttpContext context, RequestDelegate next, string ownBase)
    {
        ServedFile? text;
        try
        {
            text = await Made((Notifications, ownBase), () => MakeNotifications(ownBase)).ConfigureAwait(false);
        }
        catch (StoreUnreachable)
        {
            text = null;
        }
        if (text is not null)
        {
            await ContentFolder.Write(context, text).ConfigureAwait(false);
            return;
        }
        await (content.TryServe(context, _notificationsPath) ?? next(context)).ConfigureAwait(false);
    }

    /// <summary>The folder's file followed by the published messages; null when nothing was ever published.</summary>
    private async Task<ServedFile?> MakeNotifications(string ownBase)
    {
        var all = await messages.ReadAsync(withWithdrawn: true).ConfigureAwait(false);
        if (all.Count == 0) return null;
        var file = content.Find(_notificationsPath, ownBase);
        var live = all.Where(m => m.WithdrawnAt is null).ToList();
        var folderText = file is null ? null : System.Text.Encoding.UTF8.GetString(file.Bytes);
        var lastModified = DateTimeOffset.FromUnixTimeSeconds(all.Max(m => Math.Max(m.PublishedAt, m.WithdrawnAt ?? 0)));
        if (file is not null && file.LastModified > lastModified) lastModified = file.LastModified;
        // The folder's base address is already replaced in its records; the published ones name none.
        return content.MadeText(Merge(folderText, live), lastModified, ownBase);
    }

    /// <summary>The highest message id of the content folder's file, so published ones come above it.</summary>
    public long FolderHighestId()
    {
        if (content.Find(_notificationsPath, "") is not { } file) return 0;
        try
        {
            using var doc = JsonDocument.Parse(file.Bytes);
            if (!doc.RootElement.TryGetProperty("notifications", out var records) || records.ValueKind != JsonValueKind.Array) return 0;
            long highest = 0;
            foreach (var record in records.EnumerateArray())
                if (record.ValueKind == JsonValueKind.Object && record.TryGetProperty("notificationId", out var id) && id.TryGetInt64(out var n))
                    highest = Math.Max(highest, n);
            return highest;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>The folder's records as they are, then the published ones.</summary>
    private string Merge(string? folderText, List<PublishedMessage> published)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("notifications");
            if (folderText is not null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(folderText);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("notifications", out var records) && records.ValueKind == JsonValueKind.Array)
                        foreach (var record in records.EnumerateArray()) record.WriteTo(json);
                    else throw new JsonException("it has no \"notifications\" array");
                }
                catch (JsonException e)
                {
                    // The guide would refuse the whole file; the published messages still reach it.
                    _log.LogWarning("The content folder's notifications file is not sound ({Problem}); only the published messages are served.", e.Message);
                }
            }
            foreach (var m in published)
                PublishedMessages.WriteRecord(json, m.Id, m.Heading, m.Message, m.UseStartTime, m.StartTime, m.Target);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The kept text when it is fresh, else a new one.</summary>
    private Task<ServedFile?> Made((string, string) key, Func<Task<ServedFile?>> make) =>
        _made.TryGetValue(key, out var entry) && Environment.TickCount64 - entry.Made < Fresh.TotalMilliseconds
            ? Task.FromResult(entry.Text)
            : Shared(key, make);

    /// <summary>
    /// A new text, made once for every request that asks while it is being made: at a few
    /// thousand polls a second, a read per request would queue thousands of reads behind each
    /// other every half second. The store is read on the thread pool.
    /// </summary>
    private Task<ServedFile?> Shared((string, string) key, Func<Task<ServedFile?>> make)
    {
        var generation = Volatile.Read(ref _generation);
        while (true)
        {
            // A read begun before the last change here may miss it: that one is not joined.
            if (_making.TryGetValue(key, out var running) && running.Generation == generation) return running.Text;
            var made = new TaskCompletionSource<ServedFile?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var mine = new Making(made.Task, generation);
            if (running is null ? !_making.TryAdd(key, mine) : !_making.TryUpdate(key, mine, running)) continue;
            _ = Task.Run(async () =>
            {
                try
                {
                    made.SetResult(await MakeAndKeep(key, make, generation).ConfigureAwait(false));
                }
                catch (Exception e)
                {
                    made.SetException(e);
                }
                finally
                {
                    _making.TryRemove(new KeyValuePair<(string, string), Making>(key, mine));
                }
            });
            return made.Task;
        }
    }

    private async Task<ServedFile?> MakeAndKeep((string, string) key, Func<Task<ServedFile?>> make, int generation)
    {
        var now = Environment.TickCount64;
        var had = _made.TryGetValue(key, out var entry);
        ServedFile? text;
        try
        {
            text = await make().ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException or InvalidOperationException)
        {
            // A store out of reach does not take the guests' texts away: the last ones made
            // stay served (the content folder's file alone when none was made yet).
            _log.LogWarning("The live texts cannot be read from the store ({Problem}); the last known ones are served.", e.Message);
            if (had) return entry.Text;
            throw new StoreUnreachable();
        }
        // A text read before a change made here is handed to the requests that waited on it, not kept.
        if (Volatile.Read(ref _generation) != generation) return text;
        if (_made.Count >= MaxKept) _made.Clear();
        _made[key] = (text, now);
        return text;
    }

    /// <summary>A read of the store under way, and the count of changes made here when it began.</summary>
    private sealed record Making(Task<ServedFile?> Text, int Generation);

    /// <summary>The store failed before any text was made.</summary>
    private sealed class StoreUnreachable : Exception;
}
