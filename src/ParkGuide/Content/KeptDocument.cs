using System.IO;
using System.Globalization;
using System.Text.Json;
using ParkGuide.Engine.Graphics;

namespace ParkGuide.Content;

/// <summary>
/// The last copy of a content-host document that passed the checks, kept in the data folder
/// with the moment it arrived, so a guide that cannot reach the host at start can start from
/// it. Written whole and atomically; a kept file that cannot be read counts as nothing kept.
/// </summary>
public sealed class KeptDocument
{
    public const string ParkDataFile = "lastParkData.json";
    public const string NotificationsFile = "lastNotifications.json";
    public const string RideStatusFile = "lastRideStatus.json";

    /// <summary>
    /// The kept file's own cap: the largest document the content host may send, with room for
    /// the escapes its JSON needs. A larger file is not ours and is not read.
    /// </summary>
    public const long MaxFileBytes = 2 * TextLimits.MaxDocumentBytes;

    /// <summary>A kept copy dated later than this after the device's now was not received by this guide.</summary>
    private static readonly TimeSpan ClockSlack = TimeSpan.FromDays(1);

    private static readonly JsonWriterOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string? _path;
    private readonly DebugLog _log;

    /// <summary>Nothing is kept when the platform has no data folder.</summary>
    public KeptDocument(FileStore files, string fileName, DebugLog log)
    {
        _path = files.DataFolder is { } dir ? System.IO.Path.Combine(dir, fileName) : null;
        _log = log;
    }

    public string? FilePath => _path;

    /// <summary>Keeps the text as the last good copy, received at the given moment.</summary>
    public void Keep(string text, DateTime receivedUtc)
    {
        if (_path == null) return;
        try
        {
            using var buffer = new MemoryStream();
            // Written as it reads (letters unescaped), so the file is about the size of the text.
            using (var w = new Utf8JsonWriter(buffer, Relaxed))
            {
                w.WriteStartObject();
                w.WriteString("receivedAt", receivedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("text", text);
                w.WriteEndObject();
            }
            AtomicFile.Write(_path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"the last good copy could not be kept in {_path}: {e.Message}");
        }
    }

    /// <summary>
    /// The kept text and when it arrived, or null when nothing usable is kept: nothing, a file
    /// that is not ours, a text larger than the content host may send, or one dated after
    /// <paramref name="nowUtc"/> (by more than a clock's error).
    /// </summary>
    public (string text, DateTime receivedUtc)? Read(DateTime nowUtc)
    {
        if (_path is not { } path || !File.Exists(path)) return null;
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("receivedAt", out var at) || at.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                throw new InvalidDataException("it is not a kept copy of this program");
            var received = when.ToUniversalTime();
            if (received > nowUtc + ClockSlack)
                throw new InvalidDataException($"it is dated {received:yyyy-MM-dd HH:mm} UTC, after the device's clock ({nowUtc:yyyy-MM-dd HH:mm} UTC)");
            var kept = text.GetString()!;
            if (System.Text.Encoding.UTF8.GetByteCount(kept) > TextLimits.MaxDocumentBytes)
                throw new InvalidDataException($"its text is larger than the {TextLimits.MaxDocumentBytes / (1024 * 1024)} MB a park document may be");
            return (kept, received);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _log.Write($"the kept copy {_path} cannot be used: {e.Message}");
            return null;
        }
    }
}
