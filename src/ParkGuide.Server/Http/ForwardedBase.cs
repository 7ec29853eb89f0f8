using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ParkGuide.Server.Http;

/// <summary>
/// The guest-facing address of a request that came through a trusted proxy: its
/// X-Forwarded-Proto and X-Forwarded-Host, believed only from an address named with --proxy
/// and noted before the forwarding middleware replaces the peer's address with the guest's.
/// </summary>
public static class ForwardedBase
{
    /// <summary>
    /// What was noted of a request before the forwarding middleware ran, kept as a feature of
    /// the request: a server with no proxy named makes none, and asking costs no allocation.
    /// </summary>
    private sealed record Noted(string Scheme, string? Base);

    /// <summary>Runs before the forwarding middleware, which makes the forwarded scheme the request's.</summary>
    public static void Use(WebApplication app, IReadOnlyList<IPAddress> trustedProxies)
    {
        app.Use((context, next) =>
        {
            var peer = context.Connection.RemoteIpAddress;
            var forwarded = peer is not null && trustedProxies.Contains(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer) ? Base(context.Request) : null;
            context.Features.Set(new Noted(context.Request.Scheme, forwarded));
            return next(context);
        });
    }

    /// <summary>The forwarded base of this request, or null when none was forwarded by a trusted proxy.</summary>
    public static string? Of(HttpContext context) => context.Features.Get<Noted>()?.Base;

    /// <summary>The scheme the connection to this server speaks, whatever a proxy forwarded.</summary>
    public static string ConnectionScheme(HttpContext context) => context.Features.Get<Noted>()?.Scheme ?? context.Request.Scheme;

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
