using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ParkGuide.Server;

/// <summary>
/// The guest-facing address of a request that came through a trusted proxy: its
/// X-Forwarded-Proto and X-Forwarded-Host, believed only from an address named with --proxy
/// and noted before the forwarding middleware replaces the peer's address with the guest's.
/// </summary>
public static class ForwardedBase
{
    private static readonly object BaseKey = new();
    private static readonly object SchemeKey = new();

    /// <summary>Runs before the forwarding middleware, which makes the forwarded scheme the request's.</summary>
    public static void Use(WebApplication app, IReadOnlyList<IPAddress> trustedProxies)
    {
        app.Use((context, next) =>
        {
            context.Items[SchemeKey] = context.Request.Scheme;
            var peer = context.Connection.RemoteIpAddress;
            if (peer is not null && trustedProxies.Contains(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer)
                && Base(context.Request) is { } forwarded)
                context.Items[BaseKey] = forwarded;
            return next(context);
        });
    }

    /// <summary>The forwarded base of this request, or null when none was forwarded by a trusted proxy.</summary>
    public static string? Of(HttpContext context) => context.Items.TryGetValue(BaseKey, out var value) ? (string?)value : null;

    /// <summary>The scheme the connection to this server speaks, whatever a proxy forwarded.</summary>
    public static string ConnectionScheme(HttpContext context) =>
        context.Items.TryGetValue(SchemeKey, out var value) && value is string scheme ? scheme : context.Request.Scheme;

    private static string? Base(HttpRequest request)
    {
        var hosts = request.Headers["X-Forwarded-Host"];
        if (hosts.Count != 1 || string.IsNullOrWhiteSpace(hosts[0]) || hosts[0]!.Contains(',')) return null;
        var protos = request.Headers["X-Forwarded-Proto"];
        var scheme = protos.Count == 1 && protos[0]?.Trim().ToLowerInvariant() is "http" or "https" ? protos[0]!.Trim().ToLowerInvariant() : request.Scheme;
        // A host and port only: no path, no user, nothing that would change what the address names.
        if (!Uri.TryCreate($"{scheme}://{hosts[0]!.Trim()}", UriKind.Absolute, out var uri)
            || uri.UserInfo.Length > 0 || uri.PathAndQuery != "/" || uri.Fragment.Length > 0) return null;
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
