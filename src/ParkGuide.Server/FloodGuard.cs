using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using ParkGuide.Server.Content;
using ParkGuide.Server.Http;
using ParkGuide.Server.Staff;

namespace ParkGuide.Server;

/// <summary>
/// What keeps a flood of requests from doing harm: small limits on request headers and bodies, and a short time for a slow client to send
/// its request.
/// </summary>
public static class FloodGuard
{
    public const string TooManySignups = "Too many sign-ups from your address; please try again in a minute.";

    public static void Configure(WebApplicationBuilder builder, ParkServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(k => Limit(k.Limits, options));
        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
        });
    }

    /// <summary>The most a request may carry as its body; no request of the guide has one.</summary>
    public const int MaxBodyBytes = 4 * 1024;

    /// <summary>
    /// Runs first: a trusted proxy's forwarded client address counts from here on (with no
    /// proxy named, the forwarding middleware would believe anyone, so it is left out). A
    /// request announcing a body larger than the limit is refused before an endpoint runs;
    /// the endpoints never read one, so the server's own limit would not be reached.
    /// </summary>
    public static void Use(WebApplication app, ParkServerOptions options)
    {
        if (options.TrustedProxies.Count > 0)
        {
            ForwardedBase.Use(app, options.TrustedProxies);
            app.UseForwardedHeaders();
        }
        // The middlewares hand on their tasks rather than await them: a state machine of their
        // own would be compiled at the first request, which the guide's start waits for.
        app.Use((context, next) =>
        {
            var request = context.Request;
            // The staff console's forms are the one kind of body the server reads.
            var limit = MaxBodyBytes;
            if (StaffConsole.IsConsole(request) && HttpMethods.IsPost(request.Method))
            {
                limit = StaffConsole.MaxFormBytes;
                if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
            }
            if (request.ContentLength > limit || (request.ContentLength is null && request.Headers.TransferEncoding.Count > 0))
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                context.Response.ContentType = ContentFolder.TextType;
                return context.Response.WriteAsync("This server takes no request bodies.\n");
            }
            return next(context);
        });
    }

    private static void Limit(KestrelServerLimits limits, ParkServerOptions options)
    {
        // A sign-up is one request line: room for every field at its longest, each character
        // written as up to three escaped UTF-8 bytes ("%E2%82%AC"), plus the keys.
        limits.MaxRequestLineSize = ParkEndpoints.MaxQueryLength;
        // The guide sends a handful of short headers and never a body.
        limits.MaxRequestHeadersTotalSize = 16 * 1024;
        limits.MaxRequestHeaderCount = 50;
        limits.MaxRequestBodySize = MaxBodyBytes;
        // A client that trickles its request in is cut off, so it cannot hold a connection
        // slot for long; bodies and answers already have a least data rate.
        limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        limits.KeepAliveTimeout = options.KeepAliveTimeout;
    }
}
