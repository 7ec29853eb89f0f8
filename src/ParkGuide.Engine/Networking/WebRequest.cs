
using ParkGuide.Engine.Rendering;

namespace ParkGuide.Engine.Networking;

public enum WebRequestKind
{
    Text,
    Texture,
}

/// <summary>
/// One HTTP GET. A task yields it to wait until it has finished. It succeeded exactly when
/// <see cref="Error"/> is null; any error text, even an empty one, is a failure.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error == null;

    /// <summary>The response body as text (UTF-8, a leading byte order mark dropped), for a request that succeeded.</summary>
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public int StatusCode { get; private set; }

    /// <summary>The downloaded picture, for a texture request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>
    /// The picture, handed over once: the request keeps no reference to it afterwards, so the
    /// list of recent requests never holds a picture's pixels that nothing shows any more.
    /// </summary>
    public Texture? TakeTexture()
    {
        var t = Texture;
        Texture = null;
        Bytes = Array.Empty<byte>();
        Text = "";
        return t;
    }

    /// <summary>
    /// Work on a text answer that the web layer does off the main thread before the request
    /// completes (reading a document), so the frame that takes the answer need not; its result
    /// is <see cref="Prepared"/>. It must not touch the scene. A web layer without threads runs
    /// it as the request completes.
    /// </summary>
    public Func<string, object?>? Prepare { get; init; }

    /// <summary>What <see cref="Prepare"/> made of the text; null without one, or when it failed.</summary>
    public object? Prepared { get; private set; }

    /// <summary>Runs <see cref="Prepare"/> on the text (on any thread); a failure leaves the work to the waiting task.</summary>
    public object? PrepareText(string text)
    {
        if (Prepare == null) return null;
        try { return Prepare(text); }
        catch (Exception) { return null; }
    }

    /// <summary>About how much memory the answer holds (body, its text, pixels).</summary>
    public long RetainedBytes => Bytes.LongLength + Text.Length * 2L + (Texture?.Pixels.LongLength ?? 0);

    /// <summary>
    /// Finishes the request on the main thread (the web layer calls this). Whatever goes wrong
    /// in taking the answer (memory for its text) fails the request instead: the waiting task
    /// always hears the end.
    /// </summary>
    public void Complete(int status, byte[] body, Texture? texture = null)
    {
        if (IsDone) return;
        string text;
        try { text = TextOf(body); }
        catch (Exception e)
        {
            Fail($"the answer could not be taken: {e.Message}", status);
            return;
        }
        Complete(status, body, texture, text);
    }

    /// <summary>The body as text: UTF-8, a leading byte order mark dropped.</summary>
    public static string TextOf(byte[] body)
    {
        var bom = body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(body, bom, body.Length - bom);
    }

    /// <summary>Finishes the request with its text already made; <see cref="Prepare"/> runs now.</summary>
    public void Complete(int status, byte[] body, Texture? texture, string text) =>
        Complete(status, body, texture, text, PrepareText(text));

    /// <summary>Finishes the request with its text made and prepared (off the main thread, by the web layer).</summary>
    public void Complete(int status, byte[] body, Texture? texture, string text, object? prepared)
    {
        if (IsDone) return;
        Prepared = prepared;
        StatusCode = status;
        Bytes = body;
        Text = text;
        Texture = texture;
        IsDone = true;
    }

    public void Fail(string error, int status = 0)
    {
        if (IsDone) return;
        StatusCode = status;
        Error = error;
        IsDone = true;
    }

    public override string ToString() => $"GET {Url}";
}
