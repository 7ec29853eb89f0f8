using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ParkGuide.LoadTest;

/// <summary>
/// The floor of the web framework: Kestrel answering each file of a folder from memory with a
/// fixed tag, no middleware, no checks; what the park server costs above the framework it runs on.
/// </summary>
public static class BareKestrel
{
    public const string Tag = "\"bare\"";

    public static async Task RunAsync(string root, CancellationToken stop)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => "/" + Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // The same threads and buffers as the park server's.
        ParkGuide.Server.SocketThreads.Configure(builder.WebHost);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(context =>
        {
            var response = context.Response;
            if (!files.TryGetValue(context.Request.Path.Value ?? "", out var bytes))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            response.Headers.ETag = Tag;
            if (context.Request.Headers.IfNoneMatch == Tag)
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return Task.CompletedTask;
            }
            response.ContentLength = bytes.Length;
            return response.Body.WriteAsync(bytes).AsTask();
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
