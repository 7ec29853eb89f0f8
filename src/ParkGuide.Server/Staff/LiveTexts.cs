using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;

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
    private readonly ConcurrentDictionary<string, (ServedText? Text, long Made)> _made = new();

    /// <summary>A change made here is served here at once; other instances follow within <see cref="Fresh"/>.</summary>
    public void Changed() => _made.Clear();

    public void Use(WebApplication app)
    {
        app.Use((context, next) =>
        {
            var request = context.Request;
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) return next(context);
            var path = request.Path.Value;
            if (string.Equals(path, _statusPath, StringComparison.Ordinal)) return ServeStatus(context);
            if (string.Equals(path, _notificationsPath, StringComparison.Ordinal)) return ServeNotifications(context, next);
            return next(context);
        });
    }

    private async Task ServeStatus(HttpContext context)
    {
        var text = await Made("status", async () =>
        {
            var all = await rides.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            var changed = all.Count == 0 ? 0 : all.Max(r => r.Changed);
            return ServedTexts.Make(RideStatusFile.Write(all), DateTimeOffset.FromUnixTimeSeconds(changed));
        }).ConfigureAwait(false);
        await HttpCaching.WriteTextAsync(context, text!).ConfigureAwait(false);
    }

    private async Task ServeNotifications(HttpContext context, RequestDelegate next)
    {
        var ownBase = content.OwnBase(context);
        var text = await Made("notifications " + ownBase, async () =>
        {
            var all = await messages.ReadAsync(withWithdrawn: true, context.RequestAborted).ConfigureAwait(false);
            var file = content.Find(_notificationsPath);
            var live = all.Where(m => m.WithdrawnAt is null).ToList();
            // Nothing ever published: the content folder's file as it always was.
            if (all.Count == 0) return null;
            var folderText = file is null ? null : content.ReadText(file, ownBase);
            var written = all.Max(m => Math.Max(m.PublishedAt, m.WithdrawnAt ?? 0));
            var lastModified = DateTimeOffset.FromUnixTimeSeconds(written);
            if (file is not null && file.LastModified > lastModified) lastModified = file.LastModified;
            return ServedTexts.Make(Merge(folderText, live, context), lastModified);
        }).ConfigureAwait(false);
        if (text is not null)
        {
            await HttpCaching.WriteTextAsync(context, text).ConfigureAwait(false);
            return;
        }
        if (content.Find(_notificationsPath) is { } plain) await content.WriteTextAsync(context, plain).ConfigureAwait(false);
        else await next(context).ConfigureAwait(false);
    }

    /// <summary>The highest message id of the content folder's file, so published ones come above it.</summary>
    public long FolderHighestId()
    {
        if (content.Find(_notificationsPath) is not { } file) return 0;
        try
        {
            using var doc = JsonDocument.Parse(content.ReadText(file, ""));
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
    private static string Merge(string? folderText, List<PublishedMessage> published, HttpContext context)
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
                    context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ParkGuide.Server.Staff")
                        .LogWarning("The content folder's notifications file is not sound ({Problem}); only the published messages are served.", e.Message);
                }
            }
            foreach (var m in published)
                PublishedMessages.WriteRecord(json, m.Id, m.Heading, m.Message, m.UseStartTime, m.StartTime, m.Target);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task<ServedText?> Made(string key, Func<Task<ServedText?>> make)
    {
        var now = Environment.TickCount64;
        if (_made.TryGetValue(key, out var entry) && now - entry.Made < Fresh.TotalMilliseconds) return entry.Text;
        var text = await make().ConfigureAwait(false);
        if (_made.Count >= ServedTexts.MaxEntries) _made.Clear();
        _made[key] = (text, now);
        return text;
    }
}
