using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace ParkGuide.Server.Http;

/// <summary>
/// How requests meet threads. A file answered from memory is cheapest answered on the thread
/// that read the request off the socket, as an event-driven static host does: no hand-over to
/// another thread on the way in or out. What may wait on a database or hash a password is
/// handed to the thread pool first, so it never holds up the other connections that thread reads.
/// </summary>
public static class SocketThreads
{
    /// <summary>The runtime's switch that completes socket reads and writes on the threads that wait on the sockets.</summary>
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// Has the runtime complete socket operations on its socket threads, one per processor,
    /// unless the operator set the switch (to 0 to turn it off). Only takes effect before the
    /// first socket is made, so the server's program calls it first thing.
    /// </summary>
    public static void CompleteInline()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is null)
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
    }

    /// <summary>
    /// Kestrel runs a request on the thread its bytes arrived on, and reads a request into a
    /// buffer as soon as it comes, without first waiting for the socket to have data.
    /// </summary>
    public static void Configure(IWebHostBuilder web) => web.UseSockets(sockets =>
    {
        sockets.UnsafePreferInlineScheduling = true;
        sockets.WaitForDataBeforeAllocatingBuffer = false;
    });

    /// <summary>Runs <paramref name="answer"/> on the thread pool: for anything that may block on a store or on work that takes milliseconds.</summary>
    public static Task OffSocketThread(HttpContext context, RequestDelegate answer) => Task.Run(() => answer(context));
}
