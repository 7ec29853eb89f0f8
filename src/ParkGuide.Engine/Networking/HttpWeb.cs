using System.Net;
using ParkGuide.Engine.Rendering;
using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.Networking;

/// <summary>Real requests on .NET's HttpClient, off the main thread, each with a timeout.</summary>
public sealed class HttpWeb : Web, IDisposable
{
    private readonly HttpClient _client;
    private readonly MainThreadQueue _mainThread;
    private readonly KeptTexts _kept = new();

    public HttpWeb(MainThreadQueue mainThread, TimeSpan? timeout = null)
    {
        _mainThread = mainThread;
        if (timeout is { } t) Timeout = t;
        // Content hosts may compress their answers; every body is read through a size limit that
        // counts the decompressed bytes (AnswerBody), so decompression cannot grow without bound.
        _client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            // The client's own limit is off because RunAsync times each request itself. With
            // ResponseHeadersRead the client's limit would end at the headers, and it cannot be
            // changed once a request has been sent.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("ParkGuide/1.0");
    }

    protected override void Send(WebRequest request, Uri? uri)
    {
        if (uri == null)
        {
            _mainThread.Post(() => request.Fail($"not a web address: {request.Url}"));
            return;
        }
        // Nothing awaits this task, so RunAsync has to report its own failures; an exception that
        // escaped it would leave the request waiting.
        _ = Task.Run(() => RunAsync(request, uri));
    }

    private async Task RunAsync(WebRequest request, Uri uri)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            // A text fetched before is asked for only if it changed; a 304 hands over the kept body.
            var kept = request.Kind == WebRequestKind.Text ? _kept.Find(uri) : null;
            var response = await SendAsync(uri, kept, cts.Token).ConfigureAwait(false);
            if (kept != null && response.StatusCode == HttpStatusCode.NotModified)
            {
                // A 304 naming another version than the one kept says the kept body is not the
                // server's: it is forgotten and the text asked for whole, once.
                if (response.Headers.ETag?.ToString() is { } tag && tag != kept.ETag)
                {
                    response.Dispose();
                    _kept.Forget(uri);
                    kept = null;
                    response = await SendAsync(uri, null, cts.Token).ConfigureAwait(false);
                }
                else
                {
                    response.Dispose();
                    var keptText = WebRequest.TextOf(kept.Body);
                    var keptPrepared = request.PrepareText(keptText);
                    _mainThread.Post(() => request.Complete(200, kept.Body, null, keptText, keptPrepared));
                    return;
                }
            }
            using var answer = response;
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _mainThread.Post(() => request.Fail($"HTTP/1.1 {status} {response.ReasonPhrase}", status));
                return;
            }
            var limit = MaxBytes(request.Kind);
            var body = await AnswerBody.ReadAsync(response.Content, limit, cts.Token).ConfigureAwait(false);
            if (body == null)
            {
                _mainThread.Post(() => request.Fail(AnswerBody.TooBig(request.Kind, limit), status));
                return;
            }
            if (response.Content.Headers.ContentLength is { } expected && expected != body.Length)
            {
                _mainThread.Post(() => request.Fail($"the answer was cut short ({body.Length} of {expected} bytes)", status));
                return;
            }
            Texture? texture = null;
            if (request.Kind == WebRequestKind.Texture)
            {
                texture = Texture.FromEncoded(body, uri.AbsolutePath, out var problem);
                if (texture == null)
                {
                    _mainThread.Post(() => request.Fail("the picture cannot be shown: " + problem, status));
                    return;
                }
            }
            if (request.Kind == WebRequestKind.Text) _kept.Keep(uri, response.Headers.ETag?.ToString(), body);
            // The text is made here, so a large answer costs the frame that takes it nothing.
            var text = request.Kind == WebRequestKind.Text ? WebRequest.TextOf(body) : "";
            var prepared = request.Kind == WebRequestKind.Text ? request.PrepareText(text) : null;
            _mainThread.Post(() => request.Complete(status, body, texture, text, prepared));
        }
        catch (OperationCanceledException)
        {
            _mainThread.Post(() => request.Fail($"Request timeout after {Timeout.TotalSeconds:0.#} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            var message = e.InnerException?.Message ?? e.Message;
            _mainThread.Post(() => request.Fail($"Cannot connect to destination host: {message}"));
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the waiting task must hear of it.
            _mainThread.Post(() => request.Fail($"the request failed: {e.Message}"));
        }
    }

    private async Task<HttpResponseMessage> SendAsync(Uri uri, KeptText? kept, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (kept != null) message.Headers.TryAddWithoutValidation("If-None-Match", kept.ETag);
        return await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }

    public void Dispose() => _client.Dispose();
}
