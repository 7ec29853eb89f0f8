namespace ParkGuide.Engine.Networking;

/// <summary>
/// The last body and entity tag of each text address fetched, so a later request of the same
/// address can ask the server for it only if it changed (If-None-Match). Only the latest
/// addresses are kept: a guide polls two texts, and every sign-up is an address of its own.
/// </summary>
public sealed class KeptTexts
{
    public const int MaxAddresses = 32;

    /// <summary>
    /// The longest tag kept. Servers' tags are a few dozen characters; a longer one would be sent
    /// back with every later request, past what a server takes in a header.
    /// </summary>
    public const int MaxTagLength = 256;

    private readonly Dictionary<string, KeptText> _texts = new(StringComparer.Ordinal);
    private readonly LinkedList<string> _order = new();

    public KeptText? Find(Uri uri)
    {
        lock (_texts) return _texts.GetValueOrDefault(uri.AbsoluteUri);
    }

    public void Forget(Uri uri)
    {
        lock (_texts)
            if (_texts.Remove(uri.AbsoluteUri)) _order.Remove(uri.AbsoluteUri);
    }

    /// <summary>Keeps the body under its tag; an answer without a tag, or with one too long to send back, forgets the address.</summary>
    public void Keep(Uri uri, string? etag, byte[] body)
    {
        var key = uri.AbsoluteUri;
        lock (_texts)
        {
            if (_texts.Remove(key)) _order.Remove(key);
            if (string.IsNullOrEmpty(etag) || etag.Length > MaxTagLength) return;
            _texts[key] = new KeptText(etag, body);
            _order.AddLast(key);
            if (_order.Count <= MaxAddresses) return;
            _texts.Remove(_order.First!.Value);
            _order.RemoveFirst();
        }
    }
}

/// <summary>A text body as the server last sent it, and the tag it came with.</summary>
public sealed record KeptText(string ETag, byte[] Body);
