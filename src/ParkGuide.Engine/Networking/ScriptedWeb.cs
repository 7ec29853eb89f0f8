using ParkGuide.Engine.Rendering;
using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.Networking;

/// <summary>
/// A web layer whose answers a test scripts: by address, with a status, a body, an error
/// or no answer at all (a request left hanging). Answers reach the main thread like real ones.
/// </summary>
public sealed class ScriptedWeb : Web
{
    private readonly MainThreadQueue _mainThread;
    private readonly Dictionary<string, Func<WebRequest, ScriptedAnswer>> _routes = new(StringComparer.Ordinal);

    public ScriptedWeb(MainThreadQueue mainThread) => _mainThread = mainThread;

    /// <summary>The answer when no route matches.</summary>
    public ScriptedAnswer Fallback { get; set; } = ScriptedAnswer.Failure("HTTP/1.1 404 Not Found", 404);

    /// <summary>Answers requests whose address (without query) equals <paramref name="urlWithoutQuery"/>.</summary>
    public void On(string urlWithoutQuery, Func<WebRequest, ScriptedAnswer> answer) => _routes[urlWithoutQuery] = answer;

    public void On(string urlWithoutQuery, ScriptedAnswer answer) => On(urlWithoutQuery, _ => answer);

    protected override void Send(WebRequest request, Uri? uri)
    {
        var key = request.Url.Split('?', 2)[0];
        var answer = _routes.TryGetValue(key, out var f) ? f(request) : Fallback;
        if (answer.Hang) return;
        // Like the real layer, the text is made before the answer reaches the main thread.
        var text = answer.Error == null && request.Kind == WebRequestKind.Text && answer.Body.Length <= MaxBytes(request.Kind)
            ? WebRequest.TextOf(answer.Body)
            : "";
        _mainThread.Post(() =>
        {
            if (answer.Error != null) { request.Fail(answer.Error, answer.Status); return; }
            if (answer.Body.Length > MaxBytes(request.Kind))
            {
                request.Fail(AnswerBody.TooBig(request.Kind, MaxBytes(request.Kind)), answer.Status);
                return;
            }
            Texture? tex = null;
            if (request.Kind == WebRequestKind.Texture)
            {
                tex = Texture.FromEncoded(answer.Body, "", out var problem);
                if (tex == null) { request.Fail("the picture cannot be shown: " + problem, answer.Status); return; }
            }
            request.Complete(answer.Status, answer.Body, tex, text);
        });
    }
}
