using System.IO;
using System.Globalization;
using System.Text.Json;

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

    /// <summary>Far above any sound park document; a larger file is not ours and is not read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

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
            using (var w = new Utf8JsonWriter(buffer))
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

    /// <summary>The kept text and when it arrived, or null when nothing usable is kept.</summary>
    public (string text, DateTime receivedUtc)? Read()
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
            return (text.GetString()!, when.ToUniversalTime());
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _log.Write($"the kept copy {_path} cannot be used: {e.Message}");
            return null;
        }
    }
}
