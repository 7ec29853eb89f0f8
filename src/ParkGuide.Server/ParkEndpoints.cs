using System.Data.Common;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;

namespace ParkGuide.Server;

/// <summary>The park server's own requests: the park data by park name, and the visitors' sign-ups.</summary>
public static class ParkEndpoints
{
    /// <summary>Longer values are refused rather than cut: a sign-up is stored as sent or not at all.</summary>
    public const int MaxValueLength = 4000;

    /// <summary>The longest request line the server accepts: a sign-up with every value at its longest.</summary>
    public const int MaxQueryLength = 7 * MaxValueLength * 9 + 1024;

    /// <summary>A health check answers within this, reachable or not.</summary>
    public static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] RequiredKeys = ["firstName", "lastName", "email", "parkId", "os"];
    private static readonly string[] OptionalKeys = ["custom1", "custom2"];

    /// <summary>The paths the endpoints answer, as the requests name them (in any case, with or without a closing "/").</summary>
    public const string ParkDataPath = "/getParkData", HealthPath = "/health", SignupPath = "/emailSignup";

    /// <summary>
    /// Answers the endpoints' paths, ahead of the content folder; other requests go on. A plain
    /// look-up of three paths: the framework's routing builds its matcher on the first request,
    /// which the guide's first request of the park data would wait for.
    /// </summary>
    public static void Use(WebApplication app, ParkSettings settings, ContentFolder content, SignupStore signups, TimeProvider clock)
    {
        var endpoints = new Dictionary<string, RequestDelegate>(StringComparer.OrdinalIgnoreCase)
        {
            [ParkDataPath] = context => ParkData(context, settings, content),
            [HealthPath] = context => Health(context, signups),
            [SignupPath] = context => StoreSignup(context, signups, clock),
        };
        app.Use((context, next) =>
        {
            if (Endpoint(context.Request) is not { } path || !endpoints.TryGetValue(path, out var answer)) return next(context);
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = HttpMethods.Get;
                return Task.CompletedTask;
            }
            return answer(context);
        });
    }

    /// <summary>The request's path without a closing "/", which names the same endpoint.</summary>
    private static string? Endpoint(HttpRequest request)
    {
        var path = request.Path.Value;
        if (path is null) return null;
        return path.Length > 1 && path[^1] == '/' ? path[..^1] : path;
    }

    /// <summary>Whether the request is a sign-up: only those count against the sign-up limit.</summary>
    public static bool IsSignup(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && string.Equals(Endpoint(request), SignupPath, StringComparison.OrdinalIgnoreCase);

    private static async Task ParkData(HttpContext context, ParkSettings settings, ContentFolder content)
    {
        var name = context.Request.Query["name"];
        var file = name.Count == 1 && string.Equals(name[0], settings.PARK_NAME, StringComparison.Ordinal)
            ? content.Find(string.Create(CultureInfo.InvariantCulture, $"/{settings.PARK_ID}/parkData.txt"))
            : null;
        if (file is null)
        {
            await Answer(context, StatusCodes.Status404NotFound, "No park data for that park name here.").ConfigureAwait(false);
            return;
        }
        await content.WriteTextAsync(context, file).ConfigureAwait(false);
    }

    // For a load balancer: 200 while this instance can reach its sign-up store, 503 when it cannot.
    private static async Task Health(HttpContext context, SignupStore signups)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(HealthTimeout);
        var reachable = await signups.CanReachAsync(timeout.Token).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await Answer(context, reachable ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
            reachable ? "OK" : "The sign-up store cannot be reached.").ConfigureAwait(false);
    }

    private static async Task StoreSignup(HttpContext context, SignupStore signups, TimeProvider clock)
    {
        var query = context.Request.Query;
        string? Value(string key) => query.TryGetValue(key, out var v) ? v[0] ?? "" : null;
        foreach (var key in RequiredKeys.Concat(OptionalKeys))
        {
            var problem = query.TryGetValue(key, out var values) switch
            {
                false when RequiredKeys.Contains(key) => $"The sign-up lacks {key}; nothing was stored.",
                true when values.Count > 1 => $"The sign-up names {key} more than once; nothing was stored.",
                true when (values[0]?.Length ?? 0) > MaxValueLength => $"The sign-up's {key} is longer than {MaxValueLength} characters; nothing was stored.",
                // PostgreSQL cannot hold it in text, and no name or address has one.
                true when values[0]?.Contains('\0', StringComparison.Ordinal) == true => $"The sign-up's {key} holds a NUL character; nothing was stored.",
                _ => null,
            };
            if (problem is not null)
            {
                await Answer(context, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
                return;
            }
        }
        var signup = new Signup(
            clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            Value("firstName")!, Value("lastName")!, Value("email")!, Value("parkId")!, Value("os")!,
            Value("custom1"), Value("custom2"));
        try
        {
            await signups.AddAsync(signup, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ParkGuide.Server.Signups")
                .LogError("A sign-up could not be stored in {Where}: {Problem}", signups.Where, e.Message);
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "The sign-up could not be stored just now; nothing was stored. Please try again later.").ConfigureAwait(false);
            return;
        }
        await Answer(context, StatusCodes.Status200OK, "Thank you for signing up.").ConfigureAwait(false);
    }

    private static Task Answer(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentFolder.TextType;
        return context.Response.WriteAsync(text + "\n");
    }
}
