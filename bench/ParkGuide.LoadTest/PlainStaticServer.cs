/*
 * Serves one folder over HTTP until the token is cancelled. Once bound, it prints the "Listening
 * on " line that ChildServer.StartAsync waits for and parses.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace ParkGuide.LoadTest;

/// <summary>The yardstick: ASP.NET Core's static-file middleware on a folder and nothing else.</summary>
public static class PlainStaticServer
{
    public static async Task RunAsync(string root, CancellationToken stop)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // With no log provider, requests cost no console writes.
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        // PhysicalFileProvider accepts only an absolute path; a relative root is resolved against
        // the current directory, not ContentRootPath.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)), ContentTypeProvider = types });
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
        // The stop token is already cancelled here and would cut short the wait for open requests.
        await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
    }
}
