using System.Data.Common;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;
using ParkGuide.Server.Content;
using ParkGuide.Server.Http;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>The park server's own requests: the park data by park name, and the visitors' sign-ups.</summary>
public static class ParkEndpoints
{
    /// <summary>
    /// The longest value a request may carry. The app never reads the answer, so a sign-up it
    /// sent is stored even when a value is long: cut to <see cref="MaxStoredLength"/>.
    /// </summary>
    public const int MaxValueLength = 4000;

    /// <summary>The most characters of each value that are stored; no name or address is longer.</summary>
    public const int MaxStoredLength = 200;

    /// <summary>The longest request line the server accepts: a sign-up with every value at its longest.</summary>
    public const int MaxQueryLength = 7 * MaxValueLength * 9 + 1024;

    private static readonly string[] RequiredKeys = ["firstName", "lastName", "email", "parkId", "os"];
    private static readonly string[] OptionalKeys = ["custom1", "custom2"];

    /// <summary>The paths the endpoints answer, as the requests name them (in any case, with or without a closing "/").</summary>
    public const string ParkDataPath = "/getParkData", HealthPath = "/health", SignupPath = "/emailSignup";

    /// <summary>
    /// Answers the endpoints' paths, ahead of the content folder; other requests go on. A plain
    /// look-up of three paths: the framework's routing builds its matcher on the first request,
    /// which the guide's first request of the park data would wait for.
    /// </summary>
    public static void Use(WebApplication app, ParkSettings settings, ContentFolder content, SignupStore signups, SlidingWindowLimit signupLimit, TimeProvider clock)
    {
        var parkDataPath = string.Create(CultureInfo.InvariantCulture, $"/{settings.PARK_ID}/parkData.txt");
        var health = new HealthCheck(signups, () => content.Find(parkDataPath, content.PublicUrl ?? "") is not null);
        // A sign-up stores something, so only GET sends one; the others are read-only and answer HEAD too.
        var endpoints = new Dictionary<string, (RequestDelegate Answer, bool Head)>(StringComparer.OrdinalIgnoreCase)
        {
            [ParkDataPath] = (context => ParkData(context, settings, content, parkDataPath), true),
            // These wait on the store: off the socket thread, which other connections share.
            [HealthPath] = (context => SocketThreads.OffSocketThread(context, c => Health(c, health)), true),
            [SignupPath] = (context => SocketThreads.OffSocketThread(context, c => StoreSignup(c, signups, signupLimit, clock)), false),
        };
        app.Use((context, next) =>
        {
            if (Endpoint(context.Request) is not { } path || !endpoints.TryGetValue(path, out var endpoint)) return next(context);
            var method = context.Request.Method;
            if (!HttpMethods.IsGet(method) && !(endpoint.Head && HttpMethods.IsHead(method)))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = endpoint.Head ? "GET, HEAD" : HttpMethods.Get;
                return Task.CompletedTask;
            }
            return endpoint.Answer(context);
        });
    }

    /// <summary>The request's path without a closing "/", which names the same endpoint.</summary>
    private static string? Endpoint(HttpRequest request)
    {
        var path = request.Path.Value;
        if (path is null) return null;
        return path.Length > 1 && path[^1] == '/' ? path[..^1] : path;
    }

    private static Task ParkData(HttpContext context, ParkSettings settings, ContentFolder content, string parkDataPath)
    {
        var name = context.Request.Query["name"];
        var answer = name.Count == 1 && string.Equals(name[0], settings.PARK_NAME, StringComparison.Ordinal)
            ? content.TryServe(context, parkDataPath)
            : null;
        return answer ?? Answer(context, StatusCodes.Status404NotFound, "No park data for that park name here.");
    }

    // For a load balancer: 200 while this instance can reach its sign-up store and read its
    // park data, 503 naming each check that failed.
    private static async Task Health(HttpContext context, HealthCheck health)
    {
        var problems = await health.ProblemsAsync().ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        await Answer(context, problems.Count == 0 ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
            problems.Count == 0 ? "OK" : string.Join('\n', problems)).ConfigureAwait(false);
    }

    /// <summary>The value's first <see cref="MaxStoredLength"/> characters, never half of a pair that makes one character.</summary>
    public static string Cut(string value)
    {
        if (value.Length <= MaxStoredLength) return value;
        var end = char.IsHighSurrogate(value[MaxStoredLength - 1]) ? MaxStoredLength - 1 : MaxStoredLength;
        return value[..end];
    }

    private static async Task StoreSignup(HttpContext context, SignupStore signups, SlidingWindowLimit limit, TimeProvider clock)
    {
        LimitAnswer allowed;
        try
        {
            allowed = await limit.TakeAsync(ClientAddress.Of(context), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or TimeoutException or IOException)
        {
            // Where the limits are kept cannot be reached: the store is most likely gone too, and says so below.
            allowed = LimitAnswer.Yes;
        }
        if (!allowed.Allowed)
        {
            context.Response.Headers.RetryAfter = allowed.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Answer(context, StatusCodes.Status429TooManyRequests, FloodGuard.TooManySignups).ConfigureAwait(false);
            return;
        }
        var query = context.Request.Query;
        string? Value(string key) => query.TryGetValue(key, out var v) ? Cut(v[0] ?? "") : null;
        foreach (var key in RequiredKeys.Concat(OptionalKeys))
        {
            var problem = query.TryGetValue(key, out var values) switch
            {
                false when RequiredKeys.Contains(key) => $"The sign-up lacks {key}; nothing was stored.",
                true when values.Count > 1 => $"The sign-up names {key} more than once; nothing was stored.",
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
            // Not given up when the guest goes away: once begun, the sign-up is stored or not, never half.
            // A repeat of a form stored today is answered as the first was, and adds nothing.
            await signups.AddAsync(signup, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or TimeoutException or SignupStoreException)
        {
            Log(context).LogError("A sign-up could not be stored in {Where}: {Problem}", signups.Where, e.Message);
            await Answer(context, StatusCodes.Status503ServiceUnavailable, NotStored).ConfigureAwait(false);
            return;
        }
        catch (SignupOutcomeUnknownException e)
        {
            Log(context).LogError("A sign-up may or may not be stored in {Where}: {Problem}", signups.Where, e.Message);
            await Answer(context, StatusCodes.Status503ServiceUnavailable, MaybeStored).ConfigureAwait(false);
            return;
        }
        await Answer(context, StatusCodes.Status200OK, "Thank you for signing up.").ConfigureAwait(false);
    }

    public const string NotStored = "The sign-up could not be stored just now; nothing was stored. Please try again later.";
    public const string MaybeStored = "The sign-up store went away while storing the sign-up; sending it again is safe, as a sign-up is never stored twice.";

    private static ILogger Log(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ParkGuide.Server.Signups");

    private static Task Answer(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentFolder.TextType;
        return context.Response.WriteAsync(text + "\n");
    }
}
