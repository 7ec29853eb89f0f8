using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace ParkGuide.LoadTest;

/// <summary>
/// The floor of the web framework: Kestrel answering each file of a folder from memory with a
/// fixed tag and the headers a static host sends (type, date of change, caching), made once, no
/// middleware, no checks; what the park server costs above the framework it runs on, run with
/// the same threads, buffers and collector settings as the park server.
/// </summary>
public static class BareKestrel
{
    public const string Tag = "\"bare\"";
    private static readonly StringValues ETag = Tag;

    private sealed record File(byte[] Bytes, StringValues Type, StringValues LastModified);

    public static async Task RunAsync(string root, CancellationToken stop)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => "/" + Path.GetRelativePath(root, f).Replace('\\', '/'), f => new File(
                System.IO.File.ReadAllBytes(f),
                Path.GetExtension(f) switch { ".png" => "image/png", ".jpg" => "image/jpeg", _ => "text/plain; charset=utf-8" },
                Microsoft.Net.Http.Headers.HeaderUtilities.FormatDate(System.IO.File.GetLastWriteTimeUtc(f))), StringComparer.Ordinal);
        var cacheControl = new StringValues("public, max-age=30");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // The same threads and buffers as the park server's.
        ParkGuide.Server.Http.SocketThreads.Configure(builder.WebHost);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(context =>
        {
            var response = context.Response;
            if (!files.TryGetValue(context.Request.Path.Value ?? "", out var file))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            var headers = response.Headers;
            headers.ETag = ETag;
            headers.LastModified = file.LastModified;
            headers.CacheControl = cacheControl;
            if (context.Request.Headers.IfNoneMatch == Tag)
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return Task.CompletedTask;
            }
            headers.ContentType = file.Type;
            response.ContentLength = file.Bytes.Length;
            response.BodyWriter.Write(file.Bytes);
            return Task.CompletedTask;
        });
        await app.StartAsync(stop).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"Listening on {address}");
        try
        {
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The load test is done.
        }
        await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
    }
}
