/*
 * Sends single requests to the console and hands back status, body and response, so a test can
 * look at redirects and raw cookie headers that a browser would swallow. Cookies from one answer
 * are kept and sent with the next request, which makes one instance one visitor. Logging in builds
 * on this: the token is read from the login page first, then posted together with the cookies that
 * page set.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace ParkGuide.Server.Tests.Staff;

/// <summary>The console spoken to over plain HTTP, cookies kept by hand, redirects not followed.</summary>
public sealed partial class ConsoleClient(string baseUrl, string? forwardedFor = null) : IDisposable
{
    /// <summary>
    /// With redirects followed a test would see the login page's 200 instead of the 303, and with
    /// the handler's own cookie store on, the hand-made Cookie header would not be the one in
    /// charge.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
    public Dictionary<string, string> Cookies { get; } = [];
    /// <summary>
    /// Whole Set-Cookie lines, attributes included, collected over the client's life; Cookies holds
    /// just the current values.
    /// </summary>
    public List<string> SetCookies { get; } = [];
    public string? ForwardedProto { get; init; }

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> SendAsync(HttpMethod method, string path, Dictionary<string, string>? form = null)
    {
        using var request = new HttpRequestMessage(method, baseUrl + path);
        if (Cookies.Count > 0) request.Headers.Add("Cookie", string.Join("; ", Cookies.Select(c => $"{c.Key}={c.Value}")));
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        if (ForwardedProto is not null) request.Headers.Add("X-Forwarded-Proto", ForwardedProto);
        if (form is not null) request.Content = new FormUrlEncodedContent(form);
        var response = await _http.SendAsync(request);
        if (response.Headers.TryGetValues("Set-Cookie", out var set))
            foreach (var cookie in set)
            {
                SetCookies.Add(cookie);
                // "a=b=c; path=/staff" gives the name "a" and the value "b=c": the limit of two
                // keeps later equals signs in the value.
                var pair = cookie.Split(';')[0].Split('=', 2);
                // A cookie sent back empty is taken as deleted.
                if (pair[1].Length == 0) Cookies.Remove(pair[0]);
                else Cookies[pair[0]] = pair[1];
            }
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>The anti-forgery field of the page at <paramref name="path"/>.</summary>
    public async Task<string> TokenAsync(string path)
    {
        var (status, body, _) = await SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.OK, status);
        // A page without the field gives an empty string here, not an exception.
        return TokenField().Match(body).Groups[1].Value;
    }

    /// <summary>
    /// Returns the bare status: 303 for a login that worked, 200 when the form comes back with an
    /// error, 429 when the limit is reached.
    /// </summary>
    public async Task<HttpStatusCode> LogInAsync(string name, string password)
    {
        var token = await TokenAsync("/staff/login");
        var (status, _, _) = await SendAsync(HttpMethod.Post, "/staff/login", new() { ["name"] = name, ["password"] = password, ["__RequestVerificationToken"] = token });
        return status;
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
